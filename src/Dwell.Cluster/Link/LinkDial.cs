using System.Buffers;
using System.Net;
using System.Net.Sockets;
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
internal sealed class LinkDial : INetEventListener, IDisposable
{
    /// <summary>What may wait for a link that is not open yet; more is dropped, loudly.</summary>
    private const long MaxWaitingBytes = 8 * 1024 * 1024;

    /// <summary>Reliable frames let wait in the transport's own queue for its window, at most.</summary>
    private const int MaxQueuedFrames = 32;

    /// <summary>A frame's size: one datagram of the transport, less its headers and the encryption's bytes.</summary>
    private const int FrameBytes = NetworkTuning.Mtu - 100;

    private readonly object _gate = new();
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
            if (!_net.Start())
            {
                throw new IOException("no UDP socket for the link");
            }

            var hello = new NetDataWriter();
            hello.Put(LinkWire.ConnectMagic.ToArray());
            lock (_gate)
            {
                if (_closed)
                {
                    return;
                }

                _peer = _net.Connect(Endpoint, hello);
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
    /// flush is sent at once from the caller's thread; what comes while that flush sends waits for the next,
    /// which the flushing thread of the link takes on.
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

        Flush();
    }

    /// <summary>Sends every waiting frame; only one thread flushes at a time, the one that set the flag.</summary>
    public void Flush()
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
        if (peer is not null)
        {
            foreach (var (frame, length, method) in _sending)
            {
                peer.Send(frame, 0, length, method);
                ArrayPool<byte>.Shared.Return(frame);
            }

            _sending.Clear();
            _link.CountSent(sent);
            _net.TriggerUpdate();
        }

        lock (_gate)
        {
            if (peer is not null && _ready && !_closed && !(_reliable.IsEmpty && _unreliable.IsEmpty))
            {
                // More came meanwhile, or waits for room in the window: the link's flushing thread sends it,
                // so no caller stays here for long.
                _link.Wake(this, sent: sent > 0);
                return;
            }

            _flushing = false;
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
        _net.TriggerUpdate();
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

        // Not from the transport's own threads, which stopping joins.
        _ = Task.Run(() =>
        {
            _net.Stop(sendDisconnectMessages: why is null);
            _layer.Dispose();
        });
    }
}
