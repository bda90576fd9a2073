/*
 * Keeps a player's pending invitations and forming rooms in stored state, and the seat where the
 * player is signed in only in memory. SignedIn records the seat and returns both lists; Offer and
 * Withdraw change the stored list first, then notify the seat's gateway if Presence still finds
 * one. SignedOut and Away both drop the seat, but only SignedOut also empties the pending
 * invitations.
 */
using Dwell.Platform.Server;
using Orleans;
using Orleans.Runtime;

namespace Dwell.Cluster.Grains;

/// <summary>The invitations a player has not answered.</summary>
[GenerateSerializer]
[Alias("Dwell.InboxState")]
public sealed class InboxState
{
    [Id(0)]
    public List<InboxEntry> Pending { get; set; } = [];

    /// <summary>Forming rooms the player holds a seat in.</summary>
    [Id(1)]
    public List<string> Rooms { get; set; } = [];
}

/// <summary>
/// One player's inbox. The invitations are stored, so they are shown again when the player signs in anywhere
/// after its gateway was lost or the cluster restarted; the session that receives them is not.
/// </summary>
public sealed class InboxGrain(
    [PersistentState("inbox", ClusterHost.Storage)] IPersistentState<InboxState> state,
    RoomServerSettings settings,
    IClusterMembershipService membership) : Grain, IInboxGrain
{
    /// <summary>
    /// Null after a fresh activation until the next SignedIn.
    /// </summary>
    private SeatEntry? _at;

    private string PlayerId => this.GetPrimaryKeyString();

    public Task<InboxView> SignedIn(SeatEntry seat)
    {
        _at = seat;
        return Task.FromResult(new InboxView([.. state.State.Pending], [.. state.State.Rooms]));
    }

    public async Task Seated(string roomKey, bool seated)
    {
        var rooms = state.State.Rooms;
        // The list already agrees with the request, so a repeated call costs no storage write.
        if (seated == rooms.Contains(roomKey))
        {
            return;
        }

        if (seated)
        {
            rooms.Add(roomKey);
        }
        else
        {
            rooms.Remove(roomKey);
        }

        await state.WriteStateAsync();
    }

    public async Task<InboxEntry[]> SignedOut(string gatewayId)
    {
        // After a move from gateway A to B, a late call from A finds B here and gets an empty
        // array, leaving B's session and the invitations alone.
        if (_at?.GatewayId != gatewayId)
        {
            return [];
        }

        _at = null;
        var taken = state.State.Pending.ToArray();
        if (taken.Length > 0)
        {
            state.State.Pending.Clear();
            await state.WriteStateAsync();
        }

        return taken;
    }

    public Task Away(string gatewayId)
    {
        if (_at?.GatewayId == gatewayId)
        {
            _at = null;
        }

        return Task.CompletedTask;
    }

    public Task<SeatEntry?> Presence()
    {
        // A seat on a lost silo is forgotten on lookup, so callers see the player as signed out.
        if (_at is not null && SiloLiveness.IsLost(membership, _at.Silo))
        {
            _at = null;
        }

        return Task.FromResult(_at);
    }

    public async Task<bool> Offer(InboxEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var pending = state.State.Pending;
        // An invitation offered again replaces its earlier entry, which therefore does not count
        // toward the limit.
        pending.RemoveAll(e => e.InvitationId == entry.InvitationId);
        if (InvitationRules.InboxFull(settings, pending.Count))
        {
            return false;
        }

        pending.Add(entry);
        await state.WriteStateAsync();
        if (await Presence() is { } at)
        {
            // Not awaited: the entry is already stored, so the result does not depend on the
            // gateway.
            _ = at.Gateway.InvitationReceived(PlayerId, entry);
        }

        return true;
    }

    public async Task Withdraw(string invitationId)
    {
        // Take runs first, so an invitation no longer pending sends no notice.
        if (await Take(invitationId) is not null && await Presence() is { } at)
        {
            _ = at.Gateway.InvitationWithdrawn(PlayerId, invitationId);
        }
    }

    public Task<InboxEntry?> Find(string invitationId) =>
        Task.FromResult(state.State.Pending.Find(e => e.InvitationId == invitationId));

    public async Task<InboxEntry?> Take(string invitationId)
    {
        var entry = state.State.Pending.Find(e => e.InvitationId == invitationId);
        if (entry is not null)
        {
            state.State.Pending.Remove(entry);
            await state.WriteStateAsync();
        }

        return entry;
    }
}
