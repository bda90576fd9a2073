/*
 * Drives a RoomCore in memory, on a clock that moves when a test sets Now and with plain recording
 * objects as clients. SignIn makes a client, hands it to the core as the session's link and stores
 * the session that comes back. Room signs in a batch and sends them all into one quick match. From
 * then on the core calls into the clients, and tests read what their lists have gathered.
 */
using System.Text;
using Dwell.Platform.Games;
using Dwell.Platform.Server;

namespace Dwell.Platform.Tests.Server;

/// <summary>The room core on a clock the test turns, with clients that record what the core tells them.</summary>
internal sealed class CoreRig
{
    /// <summary>
    /// The clock is a lambda over Now, so the core sees a new time as soon as a test sets it.
    /// </summary>
    public CoreRig(RoomServerSettings? settings = null) =>
        Core = new RoomCore(settings ?? new RoomServerSettings { NamesFile = null }, new ServerLog((_, line) => Lines.Add(line)), () => Now);

    public RoomCore Core { get; }

    public double Now { get; set; } = 1000;

    public List<string> Lines { get; } = [];

    public CoreClient SignIn(string name)
    {
        var client = new CoreClient();
        var secret = new byte[GamesIdentity.SecretLength];
        // The secret comes from the name alone, so one name gives the same secret each time.
        // GetBytes throws if the name needs more than SecretLength bytes.
        Encoding.UTF8.GetBytes(name, secret);
        // A refused sign-in gives a null session, which stops the test here with the core's
        // reason.
        client.Session = Core.SignIn(name, secret, client, out var reason) ?? throw new InvalidOperationException($"{name}: {reason}");
        return client;
    }

    /// <summary>A quick-match room of exactly <paramref name="size"/> players, seated in sign-in order.</summary>
    public List<CoreClient> Room(int size, string prefix = "Player")
    {
        var clients = Enumerable.Range(1, size).Select(i => SignIn($"{prefix} {i}")).ToList();
        // Minimum and maximum opponents are both size - 1, so a room of 3 asks for exactly 2 and
        // forms when the last client asks.
        foreach (var c in clients)
        {
            Core.QuickMatch(c.Session, size - 1, size - 1, 0);
        }

        Assert.All(clients, c => Assert.Equal(SessionState.InRoom, c.Session.State));
        return clients;
    }
}

/// <summary>One client as the core sees it: its events recorded, its link's closing kept.</summary>
internal sealed class CoreClient : ISessionLink, IRoomEvents
{
    /// <summary>
    /// Null until SignIn assigns it, so callbacks made during the core's own SignIn can't read it.
    /// </summary>
    public ServerSession Session { get; set; } = null!;

    public IRoomEvents Events => this;

    public List<(bool Reliable, int From, byte[] Data)> Messages { get; } = [];

    public List<string> Left { get; } = [];

    public List<int> PeersGone { get; } = [];

    public List<string> Withdrawn { get; } = [];

    public List<string> Invitations { get; } = [];

    public List<string> Failures { get; } = [];

    public List<string> Notices { get; } = [];

    public List<IReadOnlyList<RoomMember>> Rooms { get; } = [];

    public List<IReadOnlyList<PlayerEntry>> PlayerLists { get; } = [];

    public string? ClosedFor { get; private set; }

    public void Close(string reason) => ClosedFor = reason;

    public void SignedIn(string playerId, string displayName, string avatarPath)
    {
    }

    public void SignInRefused(string reason) => Failures.Add(reason);

    public void Players(int requestId, IReadOnlyList<PlayerEntry> players) => PlayerLists.Add(players);

    public void RoomProgress(int percent, IReadOnlyList<string> waitingNames)
    {
    }

    public void RoomConnected(int selfSeat, IReadOnlyList<RoomMember> members) => Rooms.Add(members);

    public void RoomFailed(string reason) => Failures.Add(reason);

    public void InvitationReceived(string invitationId, string inviterPlayerId, string inviterName, int variant) => Invitations.Add(invitationId);

    public void InvitationWithdrawn(string invitationId) => Withdrawn.Add(invitationId);

    public void PeersDisconnected(IReadOnlyList<int> seats) => PeersGone.AddRange(seats);

    public void LeftRoom(string reason) => Left.Add(reason);

    /// <summary>
    /// A span can't be kept in a list, so the payload is copied.
    /// </summary>
    public void Message(bool reliable, int senderSeat, ReadOnlySpan<byte> payload) => Messages.Add((reliable, senderSeat, payload.ToArray()));

    public void Notice(string text) => Notices.Add(text);

    /// <summary>
    /// Shares Left with LeftRoom; the prefix tells the two apart.
    /// </summary>
    public void SessionLost(string reason) => Left.Add("session lost: " + reason);
}
