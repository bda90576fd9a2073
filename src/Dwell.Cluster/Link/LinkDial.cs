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
/// This gateway's link to one other gateway, which it only sends on: reliable messages on one reliable-ordered
/// channel (so each sender's stay in order without a reorder buffer), unreliable ones unreliable. It opens
/// with the encrypted transport of the room clients, pinned to the key the cluster gave for that gateway, then
/// says who it is with its token; messages wait until the other side has checked it.
/// </summary>
internal sealed class LinkDial : INetEventListener, IDisposable
{
    /// <summary>What may wait for a link that is not open yet; more is dropped, loudly.</summary>
    private const long MaxWaitingBytes = 8 * 1024 * 1024;

    /// <summary>A frame's size: one datagram of the transport, less its headers and the encryption's bytes.</summary>
    private const int FrameBytes = NetworkTuning.Mtu - 100;

    private readonly object _gate = new();
    private readonly GatewayLink _link;
    private readonly SecureClientLayer _layer;
    private readonly NetManager _net;
    private readonly LinkOutbox _reliable = new(FrameBytes);
    private readonly LinkOutbox _unreliable = new(FrameBytes);
    private readonly List<(byte[] Frame, int Length)> _sending = [];
    private NetPeer? _peer;
    private bool _ready;
    private bool _closed;
    private bool _flushing;
    private bool _reportedFull;

    public LinkDial(GatewayLink link, string gatewayId, IPEndPoint endpoint, string fingerprint)
    {
        _link = link;
        GatewayId = gatewayId;
        Endpoint = endpoint;
        Fingerprint = fingerprint;
        _layer = new SecureClientLayer(endpoint.ToString(), new KnownServers(null));
        _net = new NetManager(this, _layer)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            IPv6Enabled = endpoint.AddressFamily == AddressFamily.InterNetworkV6,
            MtuOverride = NetworkTuning.Mtu,
            UpdateTime = 5,
            DisconnectTimeout = GatewayLink.DisconnectTimeoutMilliseconds,
            PingInterval = 1000,
        };
    }

    public string GatewayId { get; }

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
        var reliableFrames = 0;
        lock (_gate)
        {
            peer = _ready && !_closed ? _peer : null;
            if (peer is not null)
            {
                _reliable.TakeAll(_sending);
                reliableFrames = _sending.Count;
                _unreliable.TakeAll(_sending);
            }
        }

        if (peer is not null)
        {
            for (var i = 0; i < _sending.Count; i++)
            {
                var (frame, length) = _sending[i];

                // An unreliable message too large for one datagram still goes, reliably.
                var method = i < reliableFrames ? DeliveryMethod.ReliableOrdered
                    : length <= peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable) ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableUnordered;
                peer.Send(frame, 0, length, method);
                ArrayPool<byte>.Shared.Return(frame);
            }

            _link.CountSent(_sending.Count);
            _sending.Clear();
            _net.TriggerUpdate();
        }

        lock (_gate)
        {
            if (peer is not null && _ready && !_closed && !(_reliable.IsEmpty && _unreliable.IsEmpty))
            {
                // More came meanwhile: the link's flushing thread sends it, so no caller stays here for long.
                _link.Wake(this);
                return;
            }

            _flushing = false;
        }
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

        _link.Log.Info($"Link to gateway {GatewayId} at {Endpoint} open");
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
            _link.Log.Warning($"The link to gateway {GatewayId} at {Endpoint} is closed: {why}");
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
