using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Dwell.Engine;
using Dwell.Platform.Network;
using Dwell.Platform.Server.Wire;
using LiteNetLib;

namespace Dwell.Platform.Server;

/// <summary>
/// The room server on LiteNetLib UDP. Every connection is encrypted and authenticated below the transport
/// (<see cref="SecureServerLayer"/>); a session signs in with its first message, once the keys are agreed.
/// Clients are spread over several transport loops that share the port (<see cref="TransportLoop"/>). Every
/// packet is handled at once on its loop's receive thread, then flushed, so relayed messages leave without
/// waiting for the library's send tick (unreliable ones sealed and sent by that receive thread itself, straight
/// to the socket, <see cref="ReceiveRelay"/>): a relayed message without the front's lock (the single server's
/// core holds only the room's), so the loops relay at once; everything else under the front's one lock. Avatar
/// images are served over HTTP on their own port. The room logic behind it is the single server's core, or a
/// cluster gateway (<see cref="IRoomBackend"/>).
/// </summary>
public sealed class RoomServer : IDisposable, INetEventListener
{
    /// <summary>
    /// How often a loop's logic thread sends what is queued when nothing wakes it sooner, each time a pass over
    /// all its peers. Unreliable relays do not wait for it (they leave by the loops' outboxes), and what a
    /// spaced-out wake-up left queued goes with the next packet any loop receives: the tick only carries what
    /// was queued just before traffic stopped.
    /// </summary>
    internal const int LoopTickMilliseconds = 5;

    private readonly object _gate;
    private readonly IRoomBackend _core;
    private readonly TransportLoop[] _loops;
    private readonly PortClaim? _claim;
    private readonly ThreadLocal<TransportLoop?> _relayingOn = new();
    private readonly ThreadLocal<IUnreliableSink?> _sinkOn = new();
    private readonly ThreadLocal<ReceiveRelay?> _receiveRelays = new(trackAllValues: true);
    private readonly WireWriter _scratch = new(RoomWire.RelayHeader + Games.RoomLimits.MaxReliableBytes);
    private readonly IClock _clock;
    private readonly AvatarHttpServer _http;
    private readonly Thread _ticker;
    private readonly CancellationTokenSource _stop = new();
    private readonly SecureServerLayer _layer;
    private readonly FragmentGuard<EndpointKey> _fragments;
    private readonly System.Security.Cryptography.ECDsa _identity;
    private readonly ConcurrentDictionary<EndpointKey, NetPeer> _peers = new();
    private readonly FragmentLimits _limits;
    private bool _disposed;
    private long _reportedOutboxDrops;

    private RoomServer(RoomServerSettings settings, ServerLog log, IRoomBackend? backend)
    {
        TransportLog.Install();
        Settings = settings;
        Log = log;
        _clock = settings.Clock ?? new RealClock();
        RoomCore? core = null;
        _core = backend ?? (core = new RoomCore(settings, log, () => _clock.Now, write => OnNamesDurable(core!, write)));

        // The core's own lock is the front's: what the relay refuses it settles under the lock every other call holds.
        _gate = core?.Gate ?? new object();
        _identity = ServerIdentity.LoadOrCreate(settings.IdentityKeyFile);
        _limits = settings.Fragments ?? FragmentLimits.ForMessagesOf(settings.MaxReliableBytes + RoomWire.RelayHeader);
        _fragments = new FragmentGuard<EndpointKey>(_limits, () => _clock.Now);
        _layer = new SecureServerLayer(_identity, _fragments, () => _clock.Now, encrypt: !settings.Unencrypted) { Arriving = OnArriving };
        var address = IPAddress.Parse(settings.BindAddress);
        (_loops, _claim) = Listen(address, LoopsFor(settings));
        try
        {
            _http = new AvatarHttpServer(address, settings.HttpPort, AvatarFor, log);
        }
        catch
        {
            StopLoops(sendDisconnectMessages: false);
            throw;
        }
        _ticker = new Thread(TickLoop) { IsBackground = true, Name = "room server ticks" };
        _ticker.Start();
        Log.Info($"Room server listening on UDP {settings.BindAddress}:{Port} ({_loops.Length} transport loop{(_loops.Length == 1 ? string.Empty : "s")}), avatars on http://{settings.BindAddress}:{HttpPort}/avatars/");
        Log.Info($"Room server key {Fingerprint}{(settings.Unencrypted ? " (encryption off: measuring only)" : string.Empty)}");
    }

    public RoomServerSettings Settings { get; }

    public ServerLog Log { get; }

    public int Port => _loops[0].Net.LocalPort;

    /// <summary>How many transport loops share the port.</summary>
    public int LoopCount => _loops.Length;

    public int HttpPort => _http.Port;

    /// <summary>The fingerprint of the key clients pin for this server.</summary>
    public string Fingerprint => ServerIdentity.Fingerprint(_identity);

    /// <summary>The packet layer every loop seals and opens through.</summary>
    internal SecureServerLayer Layer => _layer;

    /// <summary>Datagrams sent past the library (by the receive threads or the loops' outboxes), each carrying one or more unreliable relayed messages.</summary>
    internal long OutboxDatagrams => _loops.Sum(l => l.Outbox?.Sent ?? 0) + ReceiveRelays.Sum(r => r.Sent);

    private IEnumerable<ReceiveRelay> ReceiveRelays => _receiveRelays.Values.OfType<ReceiveRelay>();

    /// <summary>Datagrams dropped because they did not open under a session's keys.</summary>
    internal long ForgedDatagrams => _layer.Forged;

    /// <summary>Fragments of unfinished messages held at most, over all clients, since the start.</summary>
    internal int PeakHeldFragments => _fragments.PeakHeldFragments;

    /// <summary>The loop that holds the signed-in player of this name, or null.</summary>
    internal int? LoopIndexOf(string displayName)
    {
        foreach (var (_, peer) in _peers)
        {
            if (peer.Tag is PeerLink { Session: { } session } link && session.DisplayName == displayName)
            {
                return link.Loop.Index;
            }
        }

        return null;
    }

    public int PlayerCount
    {
        get
        {
            lock (_gate)
            {
                return _core.PlayerCount;
            }
        }
    }

    public int RoomCount
    {
        get
        {
            lock (_gate)
            {
                return _core.RoomCount;
            }
        }
    }

    internal ServerCounters Counters
    {
        get
        {
            lock (_gate)
            {
                return _core.Counters;
            }
        }
    }

    /// <summary>Starts a server; throws <see cref="IOException"/> when its ports cannot be bound, <see cref="InvalidDataException"/> for a broken names file.</summary>
    public static RoomServer Start(RoomServerSettings settings, ServerLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new RoomServer(settings, log ?? ServerLog.None, null);
    }

    /// <summary>Starts a front over another room logic (a cluster gateway); the server disposes it when it stops.</summary>
    internal static RoomServer Start(RoomServerSettings settings, IRoomBackend backend, ServerLog log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(backend);
        return new RoomServer(settings, log, backend);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _stop.Cancel();
        _ticker.Join(TimeSpan.FromSeconds(2));
        StopLoops(sendDisconnectMessages: true);
        foreach (var relay in ReceiveRelays)
        {
            relay.Dispose();
        }

        _http.Dispose();
        _identity.Dispose();
        _core.Dispose();
        _stop.Dispose();
        _relayingOn.Dispose();
        _sinkOn.Dispose();
        _receiveRelays.Dispose();
        Log.Info("Room server stopped");
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        var data = request.Data.GetRemainingBytesSpan();
        if (data.StartsWith(RoomWire.PlainSignInMagic))
        {
            Log.Refusal("old client", $"Refused a client of the unencrypted protocol from {request.RemoteEndPoint}");
            request.Reject(Encoding.UTF8.GetBytes(RoomWire.OldClientRefusal));
            return;
        }

        if (!data.SequenceEqual(RoomWire.ConnectMagic) || !_layer.IsSecure(request.RemoteEndPoint))
        {
            Log.Refusal("not a room client", $"Refused a connection from {request.RemoteEndPoint}: not a room client of this version");
            request.Reject(Encoding.UTF8.GetBytes("not a room client of this version"));
            return;
        }

        var acceptedAt = _clock.Now;
        var peer = request.Accept();
        var link = new PeerLink(this, LoopOf(peer), _scratch) { AcceptedAt = acceptedAt, Connection = peer };
        peer.Tag = link;
        _peers[EndpointKey.Of(peer)] = peer;
    }
    private static int LoopsFor(RoomServerSettings settings)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(settings.TransportLoops);
        var wanted = settings.TransportLoops == 0 ? RoomServerSettings.DefaultTransportLoops : settings.TransportLoops;

        // Only Linux spreads one port's datagrams over the sockets sharing it; elsewhere one socket takes them all.
        return OperatingSystem.IsLinux() ? wanted : 1;
    }

    /// <summary>
    /// Binds the loops to the port: one alone, or several with address reuse once the port is claimed for this
    /// process (for port 0, once the first loop has been given one).
    /// </summary>
    private (TransportLoop[] Loops, PortClaim? Claim) Listen(IPAddress address, int count)
    {
        var loops = new List<TransportLoop>(count);
        PortClaim? claim = null;
        var collisions = 0;
        try
        {
            if (count > 1 && Settings.Port != 0)
            {
                claim = PortClaim.TryTake(Settings.Port) ?? throw PortTaken();
            }

            for (var i = 0; i < count; i++)
            {
                var net = NewManager(reuse: count > 1, address);
                var port = i == 0 ? Settings.Port : loops[0].Net.LocalPort;
                var started = address.AddressFamily == AddressFamily.InterNetworkV6
                    ? net.Start(IPAddress.Any, address, port)
                    : net.Start(address, IPAddress.IPv6None, port);
                if (!started)
                {
                    throw PortTaken();
                }

                if (i == 0 && count > 1 && Settings.Port == 0)
                {
                    claim = PortClaim.TryTakeFree(net.LocalPort, ref collisions, PortTaken);
                    if (claim is null)
                    {
                        net.Stop(sendDisconnectMessages: false);
                        i--;
                        continue;
                    }
                }

                loops.Add(new TransportLoop(i, net, () => _clock.Now, Settings.LoopWakeGapSeconds)
                {
                    Socket = net.Ipv4Socket,
                    Outbox = net.Ipv4Socket is { } socket ? new LoopOutbox(socket, $"room server sends {i}", () => _clock.Now, Settings.LoopWakeGapSeconds, Log) : null,
                });
            }

            return ([.. loops], claim);
        }
        catch
        {
            loops.ForEach(l =>
            {
                l.Outbox?.Dispose();
                l.Net.Stop(sendDisconnectMessages: false);
            });
            claim?.Dispose();
            throw;
        }
    }

    private IOException PortTaken() =>
        new($"the room server cannot listen on UDP {Settings.BindAddress}:{Settings.Port} (is the port taken?)");

    private LoopNetManager NewManager(bool reuse, IPAddress address) => new(this, _layer)
    {
        // The guard refuses such messages first; this keeps the transport itself from holding more.
        MaxFragmentsCount = (ushort)Math.Min(_limits.PerMessage, ushort.MaxValue),
        UnsyncedEvents = true,
        AutoRecycle = true,
        UnconnectedMessagesEnabled = true,
        IPv6Enabled = address.AddressFamily == AddressFamily.InterNetworkV6,
        DisconnectTimeout = Settings.DisconnectTimeoutMilliseconds,
        PingInterval = Settings.PingIntervalMilliseconds,
        MtuOverride = NetworkTuning.Mtu,
        UpdateTime = LoopTickMilliseconds,
        ReuseAddress = reuse,

        // Straight to the socket calls: one blocking receive a datagram (no poll and no size query before it)
        // and a send without a socket address built for each packet.
        UseNativeSockets = true,
    };

    private TransportLoop LoopOf(NetPeer peer)
    {
        foreach (var loop in _loops)
        {
            if (ReferenceEquals(loop.Net, peer.NetManager))
            {
                return loop;
            }
        }

        throw new InvalidOperationException("a peer of no loop of this server");
    }

    private void StopLoops(bool sendDisconnectMessages)
    {
        foreach (var loop in _loops)
        {
            loop.Outbox?.Dispose();
            loop.Net.Stop(sendDisconnectMessages);
        }

        _claim?.Dispose();
    }


    /// <summary>
    /// The first message of an accepted connection: the sign-in, now that it travels encrypted. The back end
    /// may answer later; until then the connection's other packets are dropped (a client waits for its answer).
    /// </summary>
    private void SignIn(NetPeer peer, PeerLink link, ReadOnlySpan<byte> data)
    {
        if (!RoomWire.TryReadSignIn(data, out var name, out var secret))
        {
            Log.Refusal("malformed sign-in", $"Refused a malformed sign-in from {peer}");
            Disconnect(peer, Encoding.UTF8.GetBytes("malformed sign-in"));
            return;
        }

        link.SigningIn = true;
        _core.SignIn(name, secret, peer.Address, link, (session, reason) => SignedIn(peer, link, name, session, reason));
    }

    private void SignedIn(NetPeer peer, PeerLink link, string name, IRoomSession? session, string reason)
    {
        lock (_gate)
        {
            if (session is null)
            {
                Log.Refusal("sign-in refused", $"Refused the sign-in of \"{name}\" from {peer}: {reason}");
                Disconnect(peer, Encoding.UTF8.GetBytes(reason));
            }
            else if (link.Gone)
            {
                // The client left while its sign-in was on its way.
                _core.SessionClosed(session);
            }
            else
            {
                link.Session = session;
                link.Attach(peer);
                Log.Info($"\"{session.DisplayName}\" signed in from {peer}");
            }
        }

        Flush();
    }

    /// <summary>The names store wrote every change up to <paramref name="write"/> (or failed, -1): the sign-ins waiting on them complete.</summary>
    private void OnNamesDurable(RoomCore core, long write)
    {
        lock (_gate)
        {
            core.NamesDurable(write);
        }

        Flush();
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        _peers.TryRemove(new KeyValuePair<EndpointKey, NetPeer>(EndpointKey.Of(peer), peer));
        _layer.Forget(peer);
        if (peer.Tag is not PeerLink link)
        {
            return;
        }

        lock (_gate)
        {
            // Under the lock, so a sign-in that completes now either sees the link gone or is closed here.
            link.Gone = true;
            if (link.Session is not { } session)
            {
                return;
            }

            if (!session.Closed)
            {
                Log.Info($"\"{session.DisplayName}\" went away ({disconnectInfo.Reason})");
            }

            _core.SessionClosed(session);
        }

        Flush();
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        Log.Refusal("network error", $"Network error from {endPoint}: {socketError}");

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        // On a receive thread, an unreliable message counts toward its datagram's end, where what it relayed goes.
        var relay = deliveryMethod == DeliveryMethod.Unreliable ? _receiveRelays.Value : null;
        try
        {
            Receive(peer, reader, deliveryMethod, relay);
        }
        finally
        {
            relay?.Delivered();
        }
    }

    private void Receive(NetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod, ReceiveRelay? relay)
    {
        if (peer.Tag is PeerLink { Session: null, Gone: false } newcomer)
        {
            lock (_gate)
            {
                if (newcomer.Session is null && !newcomer.SigningIn)
                {
                    SignIn(peer, newcomer, reader.GetRemainingBytesSpan());
                }
            }

            Flush();
            return;
        }

        if (peer.Tag is not PeerLink { Session: { } session } link)
        {
            return;
        }

        var reliable = deliveryMethod is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered;
        var data = reader.GetRemainingBytesSpan();
        if (RoomWire.IsRelay(data))
        {
            // The hot path, without the front's lock, so that every loop relays at once; what it relays
            // unreliably the receive thread sends itself.
            _relayingOn.Value = link.Loop;
            if (relay is not null && !relay.Bound && link.Loop.Socket is { } socket)
            {
                relay.Bind(socket, Log);
            }

            relay?.Active = relay.Bound;
            try
            {
                Dispatch(data, reliable, session, link);
            }
            finally
            {
                _relayingOn.Value = null;
                relay?.Active = false;
            }
        }
        else
        {
            lock (_gate)
            {
                if (!session.Closed)
                {
                    Dispatch(data, reliable, session, link);
                }
            }
        }

        Flush();
    }

    private void Dispatch(ReadOnlySpan<byte> data, bool reliable, IRoomSession session, PeerLink link)
    {
        try
        {
            RoomWire.Dispatch(data, reliable, _core, session);
        }
        catch (FormatException ex)
        {
            _core.CountMalformed(session);
            if (!link.ReportedMalformed)
            {
                link.ReportedMalformed = true;
                Log.Refusal("malformed packet", $"Dropped a malformed packet from \"{session.DisplayName}\": {ex.Message}");
            }
        }
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        if (messageType == UnconnectedMessageType.BasicMessage && reader.AvailableBytes == RoomWire.ProbeRequest.Length
            && Encoding.ASCII.GetString(reader.GetRemainingBytesSpan()) == RoomWire.ProbeRequest)
        {
            // Every loop's socket sends from the one address and port.
            _loops[0].Net.SendUnconnectedMessage(Encoding.ASCII.GetBytes(RoomWire.ProbeAnswer), remoteEndPoint);
        }
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet)
    {
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }

    /// <summary>
    /// Sends an unreliable relayed message past the library: held by the receive thread relaying it, taken by the
    /// sink of the delivery scope it comes in (a batch from another gateway), or posted to the outbox of the loop
    /// relaying it (else the client's own); false when it must take the library's queue.
    /// </summary>
    internal bool SendUnreliable(UnreliableRoute route, TransportLoop own, int senderSeat, ReadOnlySpan<byte> payload)
    {
        if (_receiveRelays.Value is { Active: true } relay)
        {
            return relay.Add(route, senderSeat, payload);
        }

        if (_sinkOn.Value is { } sink)
        {
            return sink.Post(route, senderSeat, payload);
        }

        return (_relayingOn.Value ?? own).Outbox is { } outbox && outbox.Post(route, senderSeat, payload);
    }

    /// <summary>A datagram reached a receive thread: what the ones before it left held goes if none follow.</summary>
    private void OnArriving(int unreliableMessages) => (_receiveRelays.Value ??= new ReceiveRelay()).Arriving(unreliableMessages);

    /// <summary>A packet was queued on the loop: sent at the end of the current handler, or at once when the back end sent it from a thread of its own.</summary>
    internal void MarkSent(TransportLoop loop)
    {
        if (Monitor.IsEntered(_gate) || _relayingOn.Value is not null)
        {
            loop.MarkSent();
        }
        else
        {
            loop.Net.TriggerUpdate();
        }
    }

    /// <summary>A socket on the server's port that any thread may send on, or null where the loops have no IPv4 socket.</summary>
    internal System.Net.Sockets.Socket? SharedSocket => _loops[0].Socket;

    /// <summary>
    /// For a back end that delivers many messages at once from a thread of its own (a batch from another
    /// gateway): what they queue is sent together when the scope ends, not woken for each. Unreliable ones
    /// go to <paramref name="sink"/> when one is given (which may send them on the calling thread), else by
    /// one loop's outbox, which a batch wakes once.
    /// </summary>
    internal DeliveryScope Deliveries(IUnreliableSink? sink = null)
    {
        var outer = _relayingOn.Value;
        var outerSink = _sinkOn.Value;
        _relayingOn.Value = outer ?? _loops[Environment.CurrentManagedThreadId % _loops.Length];
        _sinkOn.Value = sink ?? outerSink;
        return new DeliveryScope(this, outer, outerSink);
    }

    internal readonly struct DeliveryScope(RoomServer server, TransportLoop? outer, IUnreliableSink? outerSink) : IDisposable
    {
        public void Dispose()
        {
            server._relayingOn.Value = outer;
            server._sinkOn.Value = outerSink;
            server.Flush();
        }
    }

    internal void Disconnect(NetPeer peer, byte[] reason)
    {
        peer.NetManager.DisconnectPeer(peer, reason);
        LoopOf(peer).MarkSent();
    }

    private byte[]? AvatarFor(string playerId)
    {
        string? name;
        lock (_gate)
        {
            name = _core.DisplayNameOf(playerId);
        }

        return name is null ? null : AvatarImage.Png(playerId);
    }

    /// <summary>Sends what the last handler queued now rather than at the next library tick, on every loop it reached.</summary>
    private void Flush()
    {
        foreach (var loop in _loops)
        {
            loop.Flush();
        }
    }

    /// <summary>Disconnects the peers the packet layer caught sending more than a message may be.</summary>
    private void DropAbusers()
    {
        while (_layer.TryTakeAbuse(out var endpoint, out var reason))
        {
            if (!_peers.TryGetValue(EndpointKey.Of(endpoint), out var peer))
            {
                continue;
            }

            if (peer.Tag is PeerLink { Session: { } session })
            {
                _core.Kick(session, reason);
            }
            else
            {
                Log.Refusal("disconnected for limits", $"Disconnecting {endpoint}: {reason}");
                Disconnect(peer, Encoding.UTF8.GetBytes(reason));
            }
        }
    }

    /// <summary>A connection that has not signed in within a few seconds of its handshake is closed.</summary>
    /// <remarks>The dictionary is walked as it is, not copied: this runs twenty times a second over every connection.</remarks>
    private void DropSilentNewcomers()
    {
        var now = _clock.Now;
        foreach (var (_, peer) in _peers)
        {
            if (peer.Tag is not PeerLink { Session: null, Gone: false } link)
            {
                continue;
            }

            // A sign-in that reached the back end waits for its answer (a name being stored, a grain under
            // load), not for the client: it is given up only if that answer never comes.
            var limit = link.SigningIn ? Settings.SignInAnswerSeconds : Settings.SignInTimeoutSeconds;
            if (now - link.AcceptedAt > limit)
            {
                link.Gone = true;
                var reason = link.SigningIn ? "the sign-in got no answer" : "no sign-in";
                Log.Refusal(reason, $"Disconnecting {peer}: {reason} within {limit} s");
                Disconnect(peer, Encoding.UTF8.GetBytes(reason));
            }
        }
    }

    /// <summary>Says when the outboxes dropped unreliable messages (a full round, a refused send) since the last tick.</summary>
    private void ReportOutboxDrops()
    {
        var dropped = _loops.Sum(l => l.Outbox?.Dropped ?? 0) + ReceiveRelays.Sum(r => r.Dropped);
        if (dropped > _reportedOutboxDrops)
        {
            Log.Refusal("outbox drops", $"Dropped {dropped - _reportedOutboxDrops} unreliable relayed messages on their way out (sending fell behind or the socket refused them)");
            _reportedOutboxDrops = dropped;
        }
    }

    private void TickLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                lock (_gate)
                {
                    _core.Tick();
                    DropAbusers();
                    DropSilentNewcomers();
                }

                Flush();
                foreach (var relay in ReceiveRelays)
                {
                    relay.FlushStale();
                }

                ReportOutboxDrops();
                Log.FlushSuppressed();
            }
            catch (Exception ex)
            {
                Log.Error($"Error in RoomServer.Tick ()\n{ex}");
            }

            _stop.Token.WaitHandle.WaitOne(50);
        }
    }
}
