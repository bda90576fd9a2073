using Orleans;
using Orleans.Concurrency;

namespace Dwell.Cluster.Grains;

/// <summary>An invitation as its invitee's inbox keeps it.</summary>
[GenerateSerializer]
[Alias("Dwell.InboxEntry")]
public sealed record InboxEntry(
    [property: Id(0)] string InvitationId,
    [property: Id(1)] string RoomKey,
    [property: Id(2)] string InviterPlayerId,
    [property: Id(3)] string InviterName,
    [property: Id(4)] int Variant,
    [property: Id(5)] DateTimeOffset SentAt);

/// <summary>What a player's inbox holds at sign-in: its pending invitations, and the forming rooms it has a seat in.</summary>
[GenerateSerializer]
[Alias("Dwell.InboxView")]
public sealed record InboxView(
    [property: Id(0)] InboxEntry[] Pending,
    [property: Id(1)] string[] Rooms);

/// <summary>A signed-in player as the player list shows it, with the silo whose gateway holds the session.</summary>
[GenerateSerializer]
[Alias("Dwell.DirectoryEntry")]
public sealed record DirectoryEntry(
    [property: Id(0)] string PlayerId,
    [property: Id(1)] string DisplayName,
    [property: Id(2)] string AvatarPath,
    [property: Id(3)] string GatewayId,
    [property: Id(4)] string Silo);

/// <summary>What a gateway hears about the invitations and invitation rooms of its players.</summary>
[Alias("Dwell.IInvitationObserver")]
public interface IInvitationObserver : IGrainObserver
{
    [OneWay]
    [Alias("InvitationReceived")]
    Task InvitationReceived(string playerId, InboxEntry entry);

    [OneWay]
    [Alias("InvitationWithdrawn")]
    Task InvitationWithdrawn(string playerId, string invitationId);

    [OneWay]
    [Alias("FormingProgress")]
    Task FormingProgress(string playerId, string roomKey, int percent, string[] names);

    [OneWay]
    [Alias("FormingFailed")]
    Task FormingFailed(string playerId, string roomKey, string reason);
}

/// <summary>
/// One player's inbox: the invitations they have not answered, stored, and the session that receives them
/// now (none while signed out; a session on a silo declared dead counts as none).
/// </summary>
[Alias("Dwell.IInboxGrain")]
public interface IInboxGrain : IGrainWithStringKey
{
    /// <summary>The player signed in at <paramref name="seat"/>: the pending invitations, to be shown to it, and its forming rooms.</summary>
    [Alias("SignedIn")]
    Task<InboxView> SignedIn(SeatEntry seat);

    /// <summary>The session at that gateway ended: the inbox is emptied and what it held returned, to be declined.</summary>
    [Alias("SignedOut")]
    Task<InboxEntry[]> SignedOut(string gatewayId);

    /// <summary>The session at that gateway ended without the player leaving: the invitations wait for its next sign-in.</summary>
    [Alias("Away")]
    Task Away(string gatewayId);

    [AlwaysInterleave]
    [Alias("Presence")]
    Task<SeatEntry?> Presence();

    /// <summary>Files an invitation and shows it to the session, if any; false when the inbox is full.</summary>
    [Alias("Offer")]
    Task<bool> Offer(InboxEntry entry);

    [OneWay]
    [Alias("Withdraw")]
    Task Withdraw(string invitationId);

    /// <summary>The player holds a seat in a forming room (or no longer), so that room hears when the player is back.</summary>
    [OneWay]
    [Alias("Seated")]
    Task Seated(string roomKey, bool seated);

    [AlwaysInterleave]
    [Alias("Find")]
    Task<InboxEntry?> Find(string invitationId);

    /// <summary>Removes an invitation to answer it; null when it is not there.</summary>
    [Alias("Take")]
    Task<InboxEntry?> Take(string invitationId);
}

/// <summary>
/// A room being formed from invitations: its creator (seat 0 once it starts), the invitees in the order they
/// were picked, and their answers. Stored, so it outlives the silo that holds it and a restart.
/// </summary>
[Alias("Dwell.IInvitationRoomGrain")]
public interface IInvitationRoomGrain : IGrainWithStringKey
{
    /// <summary>Invites the players; null when the room is forming, else why not (nothing changed).</summary>
    [Alias("Create")]
    Task<string?> Create(SeatEntry creator, int minPlayers, int maxPlayers, int variant, string[] inviteeIds);

    /// <summary>Accepts (with the session's seat) or declines (null); null when taken, else why not.</summary>
    [Alias("Answer")]
    Task<string?> Answer(string invitationId, SeatEntry? acceptedAt);

    /// <summary>A member who accepted goes before the room starts: the creator cancels it, an invitee gives up their seat.</summary>
    [Alias("Leave")]
    Task Leave(string playerId, string why);

    /// <summary>A member signed in again: seats of sessions lost with their silo are waited for again (and offered back).</summary>
    [Alias("Recheck")]
    Task Recheck();

    /// <summary>A member's session ended without the player leaving (its gateway stopped): it is waited for again.</summary>
    [Alias("Away")]
    Task Away(string playerId);
}

/// <summary>Every signed-in player of the cluster, for the invitation screen's list.</summary>
[Alias("Dwell.IPlayerDirectoryGrain")]
public interface IPlayerDirectoryGrain : IGrainWithIntegerKey
{
    [Alias("SignedIn")]
    Task SignedIn(DirectoryEntry entry);

    [Alias("SignedOut")]
    Task SignedOut(string playerId, string gatewayId);

    /// <summary>Up to <paramref name="count"/> players by name, ignoring case, without the asker.</summary>
    [Alias("List")]
    Task<DirectoryEntry[]> List(string askerId, int count);
}
