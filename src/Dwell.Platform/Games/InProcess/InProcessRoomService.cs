using Dwell.Engine;
using Dwell.Platform.Server;

namespace Dwell.Platform.Games.InProcess;

/// <summary>
/// A room service inside the process for tests and simulations: the room server's own logic, with many
/// devices' clients attached, its own manual time and seeded fault injection. Drive it with
/// <see cref="Advance"/> between device steps; nothing happens on other threads.
/// </summary>
public sealed class InProcessRoomService : IDisposable
{
    private readonly object _gate = new();
    private readonly RoomCore _core;
    private readonly Random _random;
    private readonly PriorityQueue<Action, (double Due, long Order)> _deliveries = new();
    private readonly List<Link> _links = [];
    private AvatarHttpServer? _avatars;
    private long _order;
    private double _now;
    private bool _stopped;

    public InProcessRoomService(RoomServerSettings? settings = null, int seed = 1, ServerLog? log = null)
    {
        _random = new Random(seed);
        _core = new RoomCore(settings ?? new RoomServerSettings { NamesFile = null }, log ?? ServerLog.None, () => _now);
        _core.FailRoomSetup = _ =>
        {
            if (Faults.FailNextRoomSetups <= 0)
            {
                return false;
            }

            Faults.FailNextRoomSetups--;
            return true;
        };
    }

    public InProcessFaults Faults { get; } = new();

    /// <summary>Prefix of the avatar addresses this service hands out.</summary>
    public string AvatarBaseUrl { get; set; } = "http://avatars.invalid";

    /// <summary>The service's time in seconds.</summary>
    public double Now
    {
        get
        {
            lock (_gate)
            {
                return _now;
            }
        }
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

    /// <summary>What the service's room logic has received, relayed and dropped so far.</summary>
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

    /// <summary>A games client for a device, attached to this service.</summary>
    public GamesClient CreateClient(Device device, GamesClientOptions? options = null) =>
        new(device, new Transport(this), options);

    /// <summary>Makes a client for the device and sets it as the device's <see cref="IGamesClient"/>.</summary>
    public GamesClient Install(Device device, GamesClientOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(device);
        var client = CreateClient(device, options);
        device.Services.Set<IGamesClient>(client);
        return client;
    }

    /// <summary>Serves the players' generated avatars over HTTP on a free loopback port, so avatar addresses can be fetched.</summary>
    public void ServeAvatarsOverHttp()
    {
        lock (_gate)
        {
            if (_avatars is not null)
            {
                return;
            }

            _avatars = new AvatarHttpServer(System.Net.IPAddress.Loopback, 0, AvatarFor, ServerLog.None);
            AvatarBaseUrl = $"http://127.0.0.1:{_avatars.Port}";
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _avatars?.Dispose();
            _avatars = null;
        }
    }

    private byte[]? AvatarFor(string playerId)
    {
        lock (_gate)
        {
            if (!_core.HasAvatar(playerId))
            {
                return null;
            }
        }

        return AvatarImage.Png(playerId);
    }

    /// <summary>Moves the service's time on: timed matchmaking and invitation work, delayed deliveries, drop-outs.</summary>
    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        lock (_gate)
        {
            _now += seconds;
            // Copied (closing a link removes it) only when one has timed out: this runs every frame.
            foreach (var link in TimedOut() ? _links.ToArray() : [])
            {
                if (IsTimedOut(link))
                {
                    // Both sides time out: the service drops the session, the vanished client loses the service.
                    link.VanishedAt = null;
                    CloseLink(link);
                    link.Client.SessionLost("the room service stopped answering");
                }
            }

            if (!_stopped)
            {
                _core.Tick();
            }

            while (_deliveries.TryPeek(out _, out var key) && key.Due <= _now)
            {
                _deliveries.Dequeue()();
            }
        }
    }

    private bool TimedOut()
    {
        foreach (var link in _links)
        {
            if (IsTimedOut(link))
            {
                return true;
            }
        }

        return false;
    }

    private bool IsTimedOut(Link link) => link.VanishedAt is { } at && _now - at >= _core.Settings.DisconnectTimeoutMilliseconds / 1000.0;

    /// <summary>
    /// The client's device vanishes from the network: nothing reaches it or comes from it any more. After the
    /// disconnect timeout its peers see it disconnect, and it sees the service gone.
    /// </summary>
    public void DropOut(GamesClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        lock (_gate)
        {
            foreach (var link in _links.Where(l => l.Owner == client.Transport))
            {
                link.VanishedAt ??= _now;
            }
        }
    }

    /// <summary>The service goes away: every attached client loses its session (and its room).</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _stopped = true;
            foreach (var link in _links.ToArray())
            {
                CloseLink(link);
                link.Client.SessionLost("the room service stopped");
            }

            _deliveries.Clear();
        }
    }

    internal string AvatarUrl(string path) => AvatarBaseUrl.TrimEnd('/') + path;

    private void CloseLink(Link link)
    {
        _links.Remove(link);
        link.Closed = true;
        if (link.Session is not null)
        {
            _core.SessionClosed(link.Session);
        }
    }

    private void Deliver(Link link, bool reliable, Action action)
    {
        if (Schedule(link, reliable) is { } due)
        {
            if (DueNow(due))
            {
                action();
            }
            else
            {
                Enqueue(link, action, due);
            }
        }
    }

    /// <summary>When an event to the link is due, or null when it is lost (or the link is gone).</summary>
    private double? Schedule(Link link, bool reliable)
    {
        if (link.Closed || link.VanishedAt is not null)
        {
            return null;
        }

        double due;
        if (reliable)
        {
            due = Math.Max(_now + Draw(Faults.ReliableDelayMin, Faults.ReliableDelayMax), link.LastReliableDue);
            link.LastReliableDue = due;
        }
        else
        {
            if (Faults.UnreliableLoss > 0 && _random.NextDouble() < Faults.UnreliableLoss)
            {
                return null;
            }

            due = _now + Draw(Faults.UnreliableDelayMin, Faults.UnreliableDelayMax);
        }

        return due;
    }

    private bool DueNow(double due) => due <= _now && _deliveries.Count == 0;

    private void Enqueue(Link link, Action action, double due)
    {
        _deliveries.Enqueue(() =>
        {
            if (!link.Closed && link.VanishedAt is null)
            {
                action();
            }
        }, (due, ++_order));
    }

    private double Draw(double min, double max) => max <= min ? Math.Max(0, min) : min + (_random.NextDouble() * (max - min));

    /// <summary>One client's session as the room logic sees it, with faults on the way to the client.</summary>
    private sealed class Link(InProcessRoomService service, Transport owner, IRoomEvents client) : ISessionLink, IRoomEvents
    {
        public Transport Owner { get; } = owner;

        public IRoomEvents Client { get; } = client;

        public ServerSession? Session { get; set; }

        public bool Closed { get; set; }

        public double? VanishedAt { get; set; }

        public double LastReliableDue { get; set; }

        public IRoomEvents Events => this;

        public void Close(string reason)
        {
            service.CloseLink(this);
            Client.SessionLost(reason);
        }

        public void SignedIn(string playerId, string displayName, string avatarPath) =>
            service.Deliver(this, true, () => Client.SignedIn(playerId, displayName, avatarPath));

        public void SignInRefused(string reason) => service.Deliver(this, true, () => Client.SignInRefused(reason));

        public void Players(int requestId, IReadOnlyList<PlayerEntry> players) => service.Deliver(this, true, () => Client.Players(requestId, players));

        public void RoomProgress(int percent, IReadOnlyList<string> waitingNames) =>
            service.Deliver(this, true, () => Client.RoomProgress(percent, waitingNames));

        public void RoomConnected(int selfSeat, IReadOnlyList<RoomMember> members) =>
            service.Deliver(this, true, () => Client.RoomConnected(selfSeat, members));

        public void RoomFailed(string reason) => service.Deliver(this, true, () => Client.RoomFailed(reason));

        public void InvitationReceived(string invitationId, string inviterPlayerId, string inviterName, int variant) =>
            service.Deliver(this, true, () => Client.InvitationReceived(invitationId, inviterPlayerId, inviterName, variant));

        public void InvitationWithdrawn(string invitationId) => service.Deliver(this, true, () => Client.InvitationWithdrawn(invitationId));

        public void PeersDisconnected(IReadOnlyList<int> seats)
        {
            var copy = seats.ToArray();
            service.Deliver(this, true, () => Client.PeersDisconnected(copy));
        }

        public void LeftRoom(string reason) => service.Deliver(this, true, () => Client.LeftRoom(reason));

        public void Message(bool reliable, int senderSeat, ReadOnlySpan<byte> payload)
        {
            if (service.Schedule(this, reliable) is not { } due)
            {
                return;
            }

            // Delivered at once without a copy when nothing is delayed: the steady case of a match's broadcast.
            if (service.DueNow(due))
            {
                Client.Message(reliable, senderSeat, payload);
                return;
            }

            Later(reliable, senderSeat, payload.ToArray(), due);
        }

        public void Notice(string text) => service.Deliver(this, true, () => Client.Notice(text));

        // Apart from the method above, whose parameters a closure there would capture (and allocate) on every call.
        private void Later(bool reliable, int senderSeat, byte[] copy, double due) =>
            service.Enqueue(this, () => Client.Message(reliable, senderSeat, copy), due);

        public void SessionLost(string reason) => service.Deliver(this, true, () => Client.SessionLost(reason));
    }

    /// <summary>The client side: requests go straight into the room logic under the service's lock.</summary>
    private sealed class Transport(InProcessRoomService service) : IRoomTransport, IRoomRequests
    {
        private Link? _link;

        public IRoomRequests? Requests => _link?.Session is not null && !_link.Closed ? this : null;

        public void Connect(string displayName, byte[] secret, IRoomEvents events)
        {
            lock (service._gate)
            {
                Drop();
                if (service._stopped)
                {
                    events.SessionLost("the room service is not running");
                    return;
                }

                var link = new Link(service, this, events);
                var session = service._core.SignIn(displayName, secret, link, out var reason);
                if (session is null)
                {
                    service.Deliver(link, true, () => events.SignInRefused(reason));
                    return;
                }

                link.Session = session;
                service._links.Add(link);
                _link = link;
            }
        }

        public string AvatarUrl(string avatarPath) => service.AvatarUrl(avatarPath);

        public void Disconnect()
        {
            lock (service._gate)
            {
                Drop();
            }
        }

        public void Dispose() => Disconnect();

        public void ListPlayers(int requestId) => Run(s => service._core.ListPlayers(s, requestId));

        public void QuickMatch(int minOpponents, int maxOpponents, int variant) =>
            Run(s => service._core.QuickMatch(s, minOpponents, maxOpponents, variant));

        public void CreateWithInvitees(int minOpponents, int maxOpponents, int variant, IReadOnlyList<string> inviteePlayerIds)
        {
            var ids = inviteePlayerIds.ToArray();
            Run(s => service._core.CreateWithInvitees(s, minOpponents, maxOpponents, variant, ids));
        }

        public void AcceptInvitation(string invitationId) => Run(s => service._core.AcceptInvitation(s, invitationId));

        public void DeclineInvitation(string invitationId) => Run(s => service._core.DeclineInvitation(s, invitationId));

        public void LeaveRoom() => Run(service._core.LeaveRoom);

        public void SendToAll(bool reliable, ReadOnlySpan<byte> payload)
        {
            lock (service._gate)
            {
                if (Live() is { } s)
                {
                    service._core.SendToAll(s, reliable, payload);
                }
            }
        }

        public void SendTo(bool reliable, int targetSeat, ReadOnlySpan<byte> payload)
        {
            lock (service._gate)
            {
                if (Live() is { } s)
                {
                    service._core.SendTo(s, reliable, targetSeat, payload);
                }
            }
        }

        private ServerSession? Live() =>
            _link is { Closed: false, VanishedAt: null, Session: { } s } ? s : null;

        private void Run(Action<ServerSession> request)
        {
            lock (service._gate)
            {
                if (Live() is { } s)
                {
                    request(s);
                }
            }
        }

        private void Drop()
        {
            if (_link is { Closed: false } link)
            {
                service.CloseLink(link);
            }

            _link = null;
        }
    }
}
