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
/// Every packet is handled at once on LiteNetLib's own threads under one lock, then flushed, so relayed
/// messages leave without waiting for the library's send tick. Avatar images are served over HTTP on their own port.
/// The room logic behind it is the single server's core, or a cluster gateway (<see cref="IRoomBackend"/>).
/// </summary>
public sealed class RoomServer : IDisposable, INetEventListener
{
    private const double SignInTimeoutSeconds = 5;

    private readonly object _gate = new();
    private readonly IRoomBackend _core;
    private readonly NetManager _net;
    private readonly WireWriter _scratch = new(RoomWire.RelayHeader + Games.RoomLimits.MaxReliableBytes);
    private readonly RealClock _clock = new();
    private readonly AvatarHttpServer _http;
    private readonly Thread _ticker;
    private readonly CancellationTokenSource _stop = new();
    private readonly SecureServerLayer _layer;
    private readonly FragmentGuard _fragments;
    private readonly System.Security.Cryptography.ECDsa _identity;
    private readonly ConcurrentDictionary<EndpointKey, NetPeer> _peers = new();
    private bool _sent;
    private bool _disposed;

    private RoomServer(RoomServerSettings settings, ServerLog log, IRoomBackend? backend)
    {
        TransportLog.Install();
        Settings = settings;
        Log = log;
        RoomCore? core = null;
        _core = backend ?? (core = new RoomCore(settings, log, () => _clock.Now, write => OnNamesDurable(core!, write)));
        _identity = ServerIdentity.LoadOrCreate(settings.IdentityKeyFile);
        var limits = settings.Fragments ?? FragmentLimits.ForMessagesOf(settings.MaxReliableBytes + RoomWire.RelayHeader);
        _fragments = new FragmentGuard(limits, () => _clock.Now);
        _layer = new SecureServerLayer(_identity, _fragments, () => _clock.Now, encrypt: !settings.Unencrypted);
        _net = new NetManager(this, _layer)
        {
            // The guard refuses such messages first; this keeps the transport itself from holding more.
            MaxFragmentsCount = (ushort)Math.Min(limits.PerMessage, ushort.MaxValue),
            UnsyncedEvents = true,
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            IPv6Enabled = false,
            DisconnectTimeout = settings.DisconnectTimeoutMilliseconds,
            PingInterval = settings.PingIntervalMilliseconds,
            MtuOverride = NetworkTuning.Mtu,
            UpdateTime = 5,
        };
        var address = IPAddress.Parse(settings.BindAddress);
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            _net.IPv6Enabled = true;
        }

        var started = address.AddressFamily == AddressFamily.InterNetworkV6
            ? _net.Start(IPAddress.Any, address, settings.Port)
            : _net.Start(address, IPAddress.IPv6None, settings.Port);
        if (!started)
        {
            throw new IOException($"the room server cannot listen on UDP {settings.BindAddress}:{settings.Port} (is the port taken?)");
        }

        try
        {
            _http = new AvatarHttpServer(address, settings.HttpPort, AvatarFor, log);
        }
        catch
        {
            _net.Stop();
            throw;
        }

        _ticker = new Thread(TickLoop) { IsBackground = true, Name = "room server ticks" };
        _ticker.Start();
        Log.Info($"Room server listening on UDP {settings.BindAddress}:{Port}, avatars on http://{settings.BindAddress}:{HttpPort}/avatars/");
        Log.Info($"Room server key {Fingerprint}{(settings.Unencrypted ? " (encryption off: measuring only)" : string.Empty)}");
    }

    public RoomServerSettings Settings { get; }

    public ServerLog Log { get; }

    public int Port => _net.LocalPort;

    public int HttpPort => _http.Port;

    /// <summary>The fingerprint of the key clients pin for this server.</summary>
    public string Fingerprint => ServerIdentity.Fingerprint(_identity);

    /// <summary>Datagrams dropped because they did not open under a session's keys.</summary>
    internal long ForgedDatagrams => _layer.Forged;

    /// <summary>Fragments of unfinished messages held at most, over all clients, since the start.</summary>
    internal int PeakHeldFragments => _fragments.PeakHeldFragments;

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
        _net.Stop(sendDisconnectMessages: true);
        _http.Dispose();
        _identity.Dispose();
        _core.Dispose();
        _stop.Dispose();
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

        var link = new PeerLink(this, _scratch) { AcceptedAt = _clock.Now };
        var peer = request.Accept();
        link.Connection = peer;
        peer.Tag = link;
        _peers[EndpointKey.Of(peer)] = peer;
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
        lock (_gate)
        {
            if (session.Closed)
            {
                return;
            }

            try
            {
                RoomWire.Dispatch(reader.GetRemainingBytesSpan(), reliable, _core, session);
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

        Flush();
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        if (messageType == UnconnectedMessageType.BasicMessage && reader.AvailableBytes == RoomWire.ProbeRequest.Length
            && Encoding.ASCII.GetString(reader.GetRemainingBytesSpan()) == RoomWire.ProbeRequest)
        {
            _net.SendUnconnectedMessage(Encoding.ASCII.GetBytes(RoomWire.ProbeAnswer), remoteEndPoint);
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

    /// <summary>A packet was queued: sent at the end of the current handler, or at once when the back end sent it from a thread of its own.</summary>
    internal void MarkSent()
    {
        if (Monitor.IsEntered(_gate))
        {
            _sent = true;
        }
        else
        {
            _net.TriggerUpdate();
        }
    }

    internal void Disconnect(NetPeer peer, byte[] reason)
    {
        _net.DisconnectPeer(peer, reason);
        _sent = true;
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

    /// <summary>Sends what the last handler queued now rather than at the next library tick.</summary>
    private void Flush()
    {
        bool sent;
        lock (_gate)
        {
            sent = _sent;
            _sent = false;
        }

        if (sent)
        {
            _net.TriggerUpdate();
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
    private void DropSilentNewcomers()
    {
        var now = _clock.Now;
        foreach (var peer in _peers.Values)
        {
            if (peer.Tag is PeerLink { Session: null, Gone: false } link && now - link.AcceptedAt > SignInTimeoutSeconds)
            {
                link.Gone = true;
                Log.Refusal("no sign-in", $"Disconnecting {peer}: no sign-in within {SignInTimeoutSeconds} s");
                Disconnect(peer, Encoding.UTF8.GetBytes("no sign-in"));
            }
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
