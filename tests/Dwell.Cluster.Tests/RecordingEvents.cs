/*
 * Stands in for a client connection in the gateway tests by storing the events a gateway raises.
 * Most callbacks add a line of text to Log, while messages, seats, members and invitations are
 * also or only kept as data for exact comparison. Tests pass an instance to SignIn, act through a
 * gateway, and use Until to wait for the stored state to change.
 */
using System.Collections.Concurrent;
using Dwell.Platform.Games;

namespace Dwell.Cluster.Tests;

/// <summary>A client's view of the service: every event it was sent, in order.</summary>
internal sealed class RecordingEvents : IRoomEvents
{
    /// <summary>
    /// Tests match these lines by their wording and prefixes such as "refused: ", so changing a
    /// text below can break them.
    /// </summary>
    public ConcurrentQueue<string> Log { get; } = new();

    public ConcurrentQueue<(bool Reliable, int Sender, byte[] Payload)> Messages { get; } = new();

    /// <summary>
    /// Stays -1 until a room has connected.
    /// </summary>
    public int SelfSeat { get; private set; } = -1;

    public IReadOnlyList<RoomMember>? Members { get; private set; }

    public List<int> Disconnected { get; } = [];

    /// <summary>Why the service ended this client's connection, once it has.</summary>
    public string? ClosedFor { get; private set; }

    public ConcurrentQueue<(string Id, string InviterId, string InviterName, int Variant)> Invitations { get; } = new();

    public IReadOnlyList<PlayerEntry>? Players { get; private set; }

    /// <summary>The invitations received and not withdrawn, in the order they came.</summary>
    public string[] Open => [.. Invitations.Select(i => i.Id).Where(id => !Log.Contains($"withdrawn {id}"))];

    /// <summary>
    /// Polls up to 500 times, 20 ms apart, so about ten seconds. The condition is evaluated once
    /// more at the end, so it must be free of side effects and stay true once met.
    /// </summary>
    public static async Task Until(Func<bool> done, string what)
    {
        for (var i = 0; i < 500 && !done(); i++)
        {
            await Task.Delay(20);
        }

        Assert.True(done(), $"timed out waiting for {what}");
    }

    public void SignedIn(string playerId, string displayName, string avatarPath) => Log.Enqueue($"signed in {displayName}");

    public void SignInRefused(string reason) => Log.Enqueue($"refused: {reason}");

    /// <summary>
    /// Implemented explicitly because the class already has a property called Players.
    /// </summary>
    void IRoomEvents.Players(int requestId, IReadOnlyList<PlayerEntry> players)
    {
        Players = players;
        Log.Enqueue("players");
    }

    public void RoomProgress(int percent, IReadOnlyList<string> waitingNames) => Log.Enqueue($"progress {percent}: {string.Join(", ", waitingNames)}");

    public void RoomConnected(int selfSeat, IReadOnlyList<RoomMember> members)
    {
        // The seat is set before the members, as tests wait for Members to be non-null and then
        // read SelfSeat.
        SelfSeat = selfSeat;
        Members = members;
        Log.Enqueue("connected");
    }

    public void RoomFailed(string reason) => Log.Enqueue($"failed: {reason}");

    public void InvitationReceived(string invitationId, string inviterPlayerId, string inviterName, int variant)
    {
        Invitations.Enqueue((invitationId, inviterPlayerId, inviterName, variant));
        Log.Enqueue($"invited {invitationId} by {inviterName}");
    }

    public void InvitationWithdrawn(string invitationId) => Log.Enqueue($"withdrawn {invitationId}");

    public void PeersDisconnected(IReadOnlyList<int> seats)
    {
        lock (Disconnected)
        {
            // Seats are appended as they come, so one reported twice appears twice and an exact
            // comparison notices it.
            Disconnected.AddRange(seats);
        }
    }

    public void LeftRoom(string reason) => Log.Enqueue($"left: {reason}");

    /// <summary>
    /// A span cannot be stored in a queue, so the payload is copied into an array while the call
    /// lasts.
    /// </summary>
    public void Message(bool reliable, int senderSeat, ReadOnlySpan<byte> payload) => Messages.Enqueue((reliable, senderSeat, payload.ToArray()));

    public void Notice(string text) => Log.Enqueue($"notice: {text}");

    /// <summary>The gateway's way of ending this client's connection.</summary>
    public void Close(string reason) => ClosedFor = reason;

    public void SessionLost(string reason) => Log.Enqueue($"lost: {reason}");
}
