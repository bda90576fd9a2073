using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Dwell.Cluster.Grains;
using Dwell.Platform.Network;
using Dwell.Platform.Server;
using LiteNetLib;
using LiteNetLib.Utils;
using Orleans;

namespace Dwell.Cluster.Link;

/// <summary>
/// One of this gateway's connections to another gateway, which it only sends on: the rooms of one lane, their
/// reliable messages on one reliable-ordered channel (so each sender's stay in order without a reorder buffer),
/// unreliable ones unreliable. It opens
/// with the encrypted transport of the room clients, pinned to the key the cluster gave for that gateway, then
/// says who it is with its token; messages wait until the other side has checked it.
/// </summary>
/// <remarks>
/// The transport runs without threads of its own; the dial has two. Its sending thread flushes and runs the
/// transport's update at once, so a relayed message leaves after one wake-up, reliable or not, and the
/// client's receive thread that relayed it only appends (sending there, each datagram's system call carried
/// the other gateway's receive path, and those threads fell behind). Its receiving thread waits on the
/// socket for what comes back (acknowledgements, pings, the welcome) and runs the update when nothing else
/// has for a tick (pings, resends, the timeout); reliable messages held while the window was full leave as
/// soon as an acknowledgement opens it.
/// </remarks>
internal sealed class LinkDial : INetEventListener, IDisposable
{
    /// <summary>What may wait for a link that is not open yet; more is dropped, loudly.</summary>
    private const long MaxWaitingBytes = 8 * 1024 * 1024;

    /// <summary>Reliable frames let wait in the transport's own queue for its window, at most.</summary>
    private const int MaxQueuedFrames = 32;

    /// <summary>A frame's size: one datagram of the transport, less its headers and the encryption's bytes.</summary>
    private const int FrameBytes = NetworkTuning.Mtu - 100;

    /// <summary>Flushes one thread sends in a row before it hands what still comes to the dial's sending thread.</summary>
    private const int MaxRounds = 4;

    private readonly object _gate = new();

    /// <summary>Held while the transport updates: one thread at a time, whichever.</summary>
    private readonly object _transport = new();
    private readonly GatewayLink _link;
    private readonly SecureClientLayer _layer;
    private readonly NetManager _net;
    private readonly LinkOutbox _reliable = new(FrameBytes);
    private readonly LinkOutbox _unreliable = new(FrameBytes);
    private readonly List<(byte[] Frame, int Length, DeliveryMethod Method)> _sending = [];
    private readonly List<(byte[] Frame, int Length)> _taken = [];
    private NetPeer? _peer;
    private bool _ready;
    private bool _closed;
    private bool _flushing;
    private bool _reportedFull;
    private bool _waitsForWindow;
    private Thread? _receiver;
    private Thread? _sender;

    /// <summary>
    /// Set each time the flag passes to the sending thread (at most once at a time: whoever holds the flag hands it
    /// on). An event, not a semaphore: a thread that spins before it sleeps would take a core from the relaying ones.
    /// </summary>
    private readonly AutoResetEvent _due = new(false);
    private double _lastUpdate;

    public LinkDial(GatewayLink link, string gatewayId, int lane, IPEndPoint endpoint, string fingerprint)
    {
        _link = link;
        GatewayId = gatewayId;
        Lane = lane;
        Endpoint = endpoint;
        Fingerprint = fingerprint;
        _layer = new SecureClientLayer(endpoint.ToString(), new KnownServers(null));
        _net = new NetManager(this, _layer)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            IPv6Enabled = endpoint.AddressFamily == AddressFamily.InterNetworkV6,
            MtuOverride = NetworkTuning.Mtu,
            UpdateTime = GatewayLink.UpdateMilliseconds,
            DisconnectTimeout = GatewayLink.DisconnectTimeoutMilliseconds,
            PingInterval = 1000,

            // Sends without a socket address built for each datagram.
            UseNativeSockets = true,
        };
    }

    public string GatewayId { get; }

    /// <summary>Which of the connections to that gateway this is; a room's messages keep to one.</summary>
    public int Lane { get; }

    public IPEndPoint Endpoint { get; }

    public string Fingerprint { get; }

    public bool Closed
    {
        get
        {
            lock (_gate)
            {
                return _closed;
            }
        }
    }

    /// <summary>Publishes this gateway's token where the other side checks it, then connects.</summary>
    public async Task Open(IGrainFactory grains, string selfId, byte[] token)
    {
        try
        {
            await grains.GetGrain<ILinkGrain>(selfId).Publish(token);
            var hello = new NetDataWriter();
            hello.Put(LinkWire.ConnectMagic.ToArray());
            lock (_transport)
            {
                if (Closed)
                {
                    return;
                }

                if (!_net.StartInManualMode(IPAddress.Any, IPAddress.IPv6Any, 0) || SocketOf(_net, Endpoint.AddressFamily) is null)
                {
                    throw new IOException("no UDP socket for the link");
                }

                _lastUpdate = _link.Now;
                var peer = _net.Connect(Endpoint, hello);
                lock (_gate)
                {
                    _peer = peer;
                }

                _receiver = new Thread(Receive) { IsBackground = true, Name = $"gateway link {Lane + 1} to {Endpoint}" };
                _receiver.Start();
                _sender = new Thread(SendLoop) { IsBackground = true, Name = $"gateway link {Lane + 1} sends to {Endpoint}" };
                _sender.Start();
            }
        }
        catch (Exception e)
        {
            _link.Log.Error($"Error in LinkDial.Open ()\n{e}");
            Close($"it could not be opened ({e.Message})");
        }
    }

    /// <summary>
    /// Queues one relayed message; called under its room's lock, from any thread. The first message after a
    /// flush wakes the dial's sending thread, which sends it at once, and what comes while that thread sends
    /// goes with its next round, packed: the relaying thread (a client's receive thread) only appends, and the
    /// busier the link, the more messages a datagram carries.
    /// </summary>
    public void Queue(string roomKey, int senderSeat, byte targets, bool reliable, ReadOnlySpan<byte> payload)
    {
        lock (_gate)
        {
            if (_closed)
            {
                return;
            }

            if (!_ready && _reliable.Bytes + _unreliable.Bytes > MaxWaitingBytes)
            {
                if (!_reportedFull)
                {
                    _reportedFull = true;
                    _link.Log.Warning($"The link to gateway {GatewayId} at {Endpoint} is not open yet and holds {MaxWaitingBytes >> 20} MiB: further messages to it are dropped");
                }

                return;
            }

            (reliable ? _reliable : _unreliable).Append(roomKey, senderSeat, targets, payload);
            if (!_ready || _flushing)
            {
                return;
            }

            _flushing = true;
        }

        HandToSender();
    }

    /// <summary>
    /// Sends every waiting frame the window takes; only one thread flushes at a time, the one that set the
    /// flag. Reliable frames the window cannot take yet wait for the acknowledgement that opens it.
    /// </summary>
    public void Flush()
    {
        for (var round = 1; ; round++)
        {
            NetPeer? peer;
            lock (_gate)
            {
                peer = _ready && !_closed ? _peer : null;
                if (peer is not null)
                {
                    // Reliable frames beyond the transport's window wait in its queue as they were sent, small;
                    // held here instead, they go out later packed full.
                    _reliable.Take(Math.Max(0, MaxQueuedFrames - peer.GetPacketsCountInReliableQueue(0, ordered: true)), _taken);
                    Move(DeliveryMethod.ReliableOrdered, peer);
                    _unreliable.TakeAll(_taken);
                    Move(DeliveryMethod.Unreliable, peer);
                }
            }

            var sent = _sending.Count;
            if (peer is not null && sent > 0)
            {
                foreach (var (frame, length, method) in _sending)
                {
                    peer.Send(frame, 0, length, method);
                    ArrayPool<byte>.Shared.Return(frame);
                }

                _sending.Clear();
                _link.CountSent(sent);
                Update();
            }

            lock (_gate)
            {
                if (peer is null || !_ready || _closed || (_reliable.IsEmpty && _unreliable.IsEmpty))
                {
                    _flushing = false;
                    return;
                }

                if (sent == 0)
                {
                    // Only reliable frames wait, for room in the window: the acknowledgement that makes it sends them.
                    _flushing = false;
                    _waitsForWindow = true;
                    return;
                }

                if (round == MaxRounds)
                {
                    // More keeps coming: the dial's sending thread goes on with it, whichever thread flushed so far.
                    HandToSender();
                    return;
                }
            }
        }
    }

    /// <summary>Passes the flag to the sending thread.</summary>
    private void HandToSender()
    {
        try
        {
            _due.Set();
        }
        catch (ObjectDisposedException)
        {
            // The dial closed meanwhile: what waited was dropped with it.
        }
    }

    /// <summary>The dial's sending thread: flushes each time a relaying thread handed it messages.</summary>
    private void SendLoop()
    {
        while (!Closed)
        {
            if (!_due.WaitOne(100))
            {
                continue;
            }

            try
            {
                Flush();
            }
            catch (Exception e)
            {
                _link.Log.Error($"Error in LinkDial.SendLoop ()\n{e}");
                lock (_gate)
                {
                    _flushing = false;
                }
            }
        }
    }

    /// <summary>Runs the transport's update now, on this thread: what was sent goes out.</summary>
    private void Update()
    {
        lock (_transport)
        {
            var now = _link.Now;
            var elapsed = (float)((now - _lastUpdate) * 1000);
            _lastUpdate = now;
            if (!Closed)
            {
                _net.ManualUpdate(Math.Max(elapsed, 0.001f));
            }
        }
    }

    /// <summary>
    /// The dial's one thread: waits on the socket for what the other gateway sends back, takes it, and runs the
    /// update when nobody has for a tick; reliable frames held for the window go once an acknowledgement came.
    /// </summary>
    private void Receive()
    {
        var socket = SocketOf(_net, Endpoint.AddressFamily)!;
        try
        {
            while (!Closed)
            {
                double since;
                lock (_transport)
                {
                    since = _link.Now - _lastUpdate;
                }

                var wait = Math.Max(0, (int)((GatewayLink.UpdateMilliseconds - (since * 1000)) * 1000));
                var received = wait > 0 && socket.Poll(wait, SelectMode.SelectRead);
                if (received)
                {
                    _net.PollEvents();
                }

                if (received || wait == 0)
                {
                    Update();
                }

                bool flush;
                lock (_gate)
                {
                    flush = _waitsForWindow && !_flushing && _ready && !_closed;
                    if (flush)
                    {
                        _waitsForWindow = false;
                        _flushing = true;
                    }
                }

                if (flush)
                {
                    Flush();
                }
            }
        }
        catch (ObjectDisposedException)
        {
            // The dial closed under the wait.
        }
        catch (Exception e)
        {
            _link.Log.Error($"Error in LinkDial.Receive ()\n{e}");
            Close($"its transport failed ({e.Message})");
        }
    }

    /// <summary>The frames just taken, to be sent; an unreliable one too large for a datagram still goes, reliably.</summary>
    private void Move(DeliveryMethod method, NetPeer peer)
    {
        foreach (var (frame, length) in _taken)
        {
            var how = method == DeliveryMethod.Unreliable && length > peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable) ? DeliveryMethod.ReliableUnordered : method;
            _sending.Add((frame, length, how));
        }

        _taken.Clear();
    }

    public void Dispose() => Close(null);

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (_layer.ServerFingerprint != Fingerprint)
        {
            _link.Log.Error($"The gateway at {Endpoint} presents the key {_layer.ServerFingerprint}, not the key {Fingerprint} the cluster gave for gateway {GatewayId}: no link opened");
            peer.Disconnect();
            return;
        }

        peer.Send(LinkWire.HelloOf(_link.GatewayId, _link.Token), DeliveryMethod.ReliableOrdered);
        Update();
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (reader.AvailableBytes != 1 || reader.PeekByte() != LinkWire.Welcome)
        {
            return;
        }

        lock (_gate)
        {
            if (_ready || _closed)
            {
                return;
            }

            _ready = true;
            if (_flushing)
            {
                return;
            }

            _flushing = true;
        }

        _link.Log.Info($"Link {Lane + 1} of {GatewayLink.Lanes} to gateway {GatewayId} at {Endpoint} open");
        Flush();
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) =>
        Close($"it closed ({disconnectInfo.Reason})");

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        _link.Log.Refusal("gateway link error", $"Network error on the link to gateway {GatewayId} at {endPoint}: {socketError}");

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    void INetEventListener.OnNtpResponse(NtpPacket packet)
    {
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }

    /// <summary>The link is done: what waits is dropped, and the next message to that gateway opens a new one.</summary>
    private void Close(string? why)
    {
        lock (_gate)
        {
            if (_closed)
            {
                return;
            }

            _closed = true;
            _ready = false;
            _reliable.Clear();
            _unreliable.Clear();
        }

        if (why is not null)
        {
            _link.Log.Warning($"Link {Lane + 1} of {GatewayLink.Lanes} to gateway {GatewayId} at {Endpoint} is closed: {why}");
        }

        _link.Forget(this);

        // Not under the update a caller may be running (a timeout closes the dial from inside it).
        _ = Task.Run(() =>
        {
            lock (_transport)
            {
                _net.Stop(sendDisconnectMessages: why is null);
            }

            _receiver?.Join();
            _sender?.Join();
            _due.Dispose();
            _layer.Dispose();
        });
    }

    /// <summary>The socket the dial sends to its gateway on, and waits on for the answers.</summary>
    private static Socket? SocketOf(NetManager net, AddressFamily family) => family == AddressFamily.InterNetworkV6 ? Ipv6Socket(net) : Ipv4Socket(net);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_udpSocketv4")]
    private static extern ref Socket? Ipv4Socket(LiteNetManager net);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_udpSocketv6")]
    private static extern ref Socket? Ipv6Socket(LiteNetManager net);
}
