using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Dwell.Cluster.Grains;
using Dwell.Platform.Network;
using Dwell.Platform.Server;
using LiteNetLib;
using LiteNetLib.Utils;
using Orleans;

namespace Dwell.Cluster.Link;

/// <summary>Where a gateway's link takes what other gateways send it.</summary>
internal interface ILinkReceiver
{
    /// <summary>A batch of relayed messages from gateway <paramref name="from"/>, whose token was checked; the entries are unchecked.</summary>
    void Receive(string from, ReadOnlySpan<byte> entries, bool reliable);
}

/// <summary>
/// A gateway's direct link to the others, on a UDP port of its own: one endpoint that other gateways connect
/// to, and one dial to each gateway this one sends to. Relayed messages for one gateway are packed into as few
/// datagrams as they fit: the first message after a flush wakes the dial's sending thread, which sends it at
/// once, and what comes while a flush sends goes with the next one, so under load a flush carries every
/// message that came during the last. The dials run their transports themselves, on those threads: no
/// library thread to wake between the message and its datagram. A gateway that connects must present the
/// token it published through the cluster, which only members can read; a wrong one is refused and logged.
/// </summary>
internal sealed class GatewayLink : INetEventListener, IDisposable
{
    public const int DisconnectTimeoutMilliseconds = 5000;

    /// <summary>
    /// Connections from one gateway to another, each a socket and threads of its own at both ends, with its
    /// own window of datagrams in flight: a room keeps to one (its senders' order holds), and several carry
    /// more than one window and are received on several threads.
    /// </summary>
    public const int Lanes = 4;

    /// <summary>
    /// The transport's tick (acknowledgements, resends): a dial runs its transport at each flush, so this only
    /// paces the acknowledgements, which four lanes of windows outpace; shorter would wake every idle link's threads for nothing.
    /// </summary>
    public const int UpdateMilliseconds = 5;

    private readonly IGrainFactory _grains;
    private readonly ILinkReceiver _receiver;
    private readonly Dwell.Engine.RealClock _clock = new();
    private readonly ECDsa _identity = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly SecureServerLayer _layer;
    private readonly NetManager[] _nets;
    private readonly PortClaim? _claim;
    private readonly ConcurrentDictionary<(string Gateway, int Lane), LinkDial> _dials = new();
    private readonly ConcurrentDictionary<EndpointKey, NetPeer> _peers = new();
    private volatile bool _stopping;

    /// <param name="advertise">The address other gateways reach this one at.</param>
    public GatewayLink(string gatewayId, IGrainFactory grains, IPAddress bind, int port, IPAddress advertise, ILinkReceiver receiver, ServerLog log)
    {
        TransportLog.Install();
        GatewayId = gatewayId;
        _grains = grains;
        _receiver = receiver;
        Log = log;
        Token = RandomNumberGenerator.GetBytes(32);
        var limits = FragmentLimits.ForMessagesOf(Platform.Games.RoomLimits.MaxReliableBytes + 256);
        _layer = new SecureServerLayer(_identity, new FragmentGuard<EndpointKey>(limits, () => _clock.Now), () => _clock.Now);
        (_nets, _claim) = Listen(bind, port, OperatingSystem.IsLinux() ? Lanes : 1, limits);
        Endpoint = new IPEndPoint(advertise, Port).ToString();
        Fingerprint = ServerIdentity.Fingerprint(_identity);
    }

    public string GatewayId { get; }

    /// <summary>This gateway's token, published through the cluster before each dial and presented there.</summary>
    public byte[] Token { get; }

    public ServerLog Log { get; }

    /// <summary>HOST:PORT other gateways dial.</summary>
    public string Endpoint { get; }

    /// <summary>The link endpoint's key, which dialing gateways pin.</summary>
    public string Fingerprint { get; }

    public int Port => _nets[0].LocalPort;

    /// <summary>The lane a room's messages keep to, from this gateway.</summary>
    public static int LaneOf(string roomKey) => (int)((uint)StringComparer.Ordinal.GetHashCode(roomKey) % Lanes);

    /// <summary>Connections refused: not a gateway link, or a token that did not check.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    private long _refused;

    /// <summary>Datagrams of relayed messages sent to other gateways, and received from them.</summary>
    public long FramesSent => Interlocked.Read(ref _framesSent);

    public long FramesReceived => Interlocked.Read(ref _framesReceived);

    private long _framesSent;
    private long _framesReceived;

    internal void CountSent(int frames) => Interlocked.Add(ref _framesSent, frames);

    /// <summary>The link's clock, in seconds: its dials run their transports' updates by it.</summary>
    internal double Now => _clock.Now;

    /// <summary>Queues a relayed message for gateway <paramref name="gatewayId"/>, opening its link on first use; called under the room's lock.</summary>
    public void Send(string gatewayId, string endpoint, string fingerprint, string roomKey, int senderSeat, byte targets, bool reliable, ReadOnlySpan<byte> payload)
    {
        if (_stopping)
        {
            return;
        }

        var lane = LaneOf(roomKey);
        if (!_dials.TryGetValue((gatewayId, lane), out var dial))
        {
            dial = Dial(gatewayId, lane, endpoint, fingerprint);
        }

        dial.Queue(roomKey, senderSeat, targets, reliable, payload);
    }

    public void Dispose()
    {
        _stopping = true;
        foreach (var dial in _dials.Values)
        {
            dial.Dispose();
        }

        foreach (var net in _nets)
        {
            net.Stop(sendDisconnectMessages: true);
        }

        _claim?.Dispose();
        _identity.Dispose();
    }

    /// <summary>The dial closed: the next message to its gateway opens another.</summary>
    internal void Forget(LinkDial dial) => _dials.TryRemove(new KeyValuePair<(string, int), LinkDial>((dial.GatewayId, dial.Lane), dial));

    private LinkDial Dial(string gatewayId, int lane, string endpoint, string fingerprint)
    {
        lock (_dials)
        {
            if (_dials.TryGetValue((gatewayId, lane), out var known))
            {
                return known;
            }

            var dial = new LinkDial(this, gatewayId, lane, IPEndPoint.Parse(endpoint), fingerprint);
            _dials[(gatewayId, lane)] = dial;
            _ = dial.Open(_grains, GatewayId, Token);
            return dial;
        }
    }

    /// <summary>
    /// Several sockets on the one port, each with its threads: the kernel spreads the connections from other
    /// gateways over them by source address. Address reuse only once the port is claimed for this process.
    /// </summary>
    private (NetManager[] Nets, PortClaim? Claim) Listen(IPAddress bind, int port, int count, FragmentLimits limits)
    {
        var nets = new List<NetManager>();
        PortClaim? claim = null;
        var collisions = 0;
        try
        {
            if (count > 1 && port != 0)
            {
                claim = PortClaim.TryTake(port) ?? throw Taken(bind, port);
            }

            for (var i = 0; i < count; i++)
            {
                var net = new NetManager(this, _layer)
                {
                    UnsyncedEvents = true,
                    AutoRecycle = true,
                    IPv6Enabled = bind.AddressFamily == AddressFamily.InterNetworkV6,
                    MtuOverride = NetworkTuning.Mtu,
                    UpdateTime = UpdateMilliseconds,
                    DisconnectTimeout = DisconnectTimeoutMilliseconds,
                    PingInterval = 1000,
                    MaxFragmentsCount = (ushort)limits.PerMessage,
                    ReuseAddress = count > 1,

                    // One blocking receive a datagram, no poll and no size query before it, and sends without
                    // a socket address built for each.
                    UseNativeSockets = true,
                };
                var at = i == 0 ? port : nets[0].LocalPort;
                var started = bind.AddressFamily == AddressFamily.InterNetworkV6 ? net.Start(IPAddress.Any, bind, at) : net.Start(bind, IPAddress.IPv6None, at);
                if (!started)
                {
                    throw Taken(bind, port);
                }

                if (i == 0 && count > 1 && port == 0)
                {
                    claim = PortClaim.TryTakeFree(net.LocalPort, ref collisions, () => Taken(bind, port));
                    if (claim is null)
                    {
                        net.Stop(sendDisconnectMessages: false);
                        i--;
                        continue;
                    }
                }

                nets.Add(net);
            }

            return ([.. nets], claim);
        }
        catch
        {
            nets.ForEach(n => n.Stop(sendDisconnectMessages: false));
            claim?.Dispose();
            _identity.Dispose();
            throw;
        }
    }

    private static IOException Taken(IPAddress bind, int port) => new($"the gateway link cannot listen on UDP {bind}:{port} (is the port taken?)");

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (_stopping || !request.Data.GetRemainingBytesSpan().SequenceEqual(LinkWire.ConnectMagic) || !_layer.IsSecure(request.RemoteEndPoint))
        {
            Interlocked.Increment(ref _refused);
            Log.Refusal("gateway link refused", $"Refused a link connection from {request.RemoteEndPoint}: not a gateway link of this version");
            request.Reject();
            return;
        }

        var peer = request.Accept();
        peer.Tag = new LinkPeer();
        _peers[EndpointKey.Of(peer)] = peer;
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is not LinkPeer link)
        {
            return;
        }

        var data = reader.GetRemainingBytesSpan();
        if (link.GatewayId is { } from)
        {
            if (data.Length > 0 && data[0] == LinkWire.Batch)
            {
                Interlocked.Increment(ref _framesReceived);
                _receiver.Receive(from, data[1..], deliveryMethod is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered);
            }
        }
        else if (!link.Checking)
        {
            link.Checking = true;
            if (LinkWire.TryReadHello(data, out var gatewayId, out var token))
            {
                _ = Check(peer, link, gatewayId, token);
            }
            else
            {
                Refuse(peer, "its first message is not a gateway's hello");
            }
        }

        DropAbusers();
    }

    private async Task Check(NetPeer peer, LinkPeer link, string gatewayId, byte[] token)
    {
        try
        {
            if (!await _grains.GetGrain<ILinkGrain>(gatewayId).Check(token))
            {
                Refuse(peer, $"its token is not the one gateway {gatewayId} published");
                return;
            }

            link.GatewayId = gatewayId;
            peer.Send([LinkWire.Welcome], DeliveryMethod.ReliableOrdered);
            peer.NetManager.TriggerUpdate();
            Log.Info($"Link from gateway {gatewayId} at {peer} open");
        }
        catch (Exception e)
        {
            Log.Error($"Error in GatewayLink.Check ()\n{e}");
            peer.NetManager.DisconnectPeer(peer);
        }
    }

    private void Refuse(NetPeer peer, string why)
    {
        Interlocked.Increment(ref _refused);
        Log.Refusal("gateway link refused", $"Refused a link connection from {peer}: {why}");
        peer.NetManager.DisconnectPeer(peer, Encoding.UTF8.GetBytes("refused"));
    }

    /// <summary>Disconnects the peers the packet layer caught sending more than a message may be.</summary>
    private void DropAbusers()
    {
        while (_layer.TryTakeAbuse(out var endpoint, out var reason))
        {
            if (_peers.TryGetValue(EndpointKey.Of(endpoint), out var peer))
            {
                Refuse(peer, reason);
            }
        }
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        _peers.TryRemove(new KeyValuePair<EndpointKey, NetPeer>(EndpointKey.Of(peer), peer));
        _layer.Forget(peer);
        if (peer.Tag is LinkPeer { GatewayId: { } from })
        {
            Log.Info($"Link from gateway {from} at {peer} closed ({disconnectInfo.Reason})");
        }
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        Log.Refusal("gateway link error", $"Network error on the gateway link from {endPoint}: {socketError}");

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    void INetEventListener.OnNtpResponse(NtpPacket packet)
    {
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }

    /// <summary>A connection from another gateway: which one, once its token checked.</summary>
    private sealed class LinkPeer
    {
        public volatile string? GatewayId;

        public volatile bool Checking;
    }
}
