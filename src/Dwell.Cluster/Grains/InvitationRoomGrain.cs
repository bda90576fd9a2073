using System.Globalization;
using Dwell.Platform.Server;
using Orleans;
using Orleans.Runtime;

namespace Dwell.Cluster.Grains;

/// <summary>One member of a forming room: its invitation and answer, and where its session is once it accepted.</summary>
[GenerateSerializer]
[Alias("Dwell.InvitationMember")]
public sealed class InvitationMember
{
    [Id(0)]
    public string InvitationId { get; set; } = string.Empty;

    [Id(1)]
    public string PlayerId { get; set; } = string.Empty;

    [Id(2)]
    public string DisplayName { get; set; } = string.Empty;

    /// <summary>Null while pending, else whether the invitation was accepted.</summary>
    [Id(3)]
    public bool? Accepted { get; set; }

    [Id(4)]
    public DateTimeOffset SentAt { get; set; }

    [Id(5)]
    public SeatEntry? Seat { get; set; }

    internal InvitationAnswer Answer => Accepted switch
    {
        null => InvitationAnswer.Pending,
        true => InvitationAnswer.Accepted,
        false => InvitationAnswer.Declined,
    };
}

[GenerateSerializer]
[Alias("Dwell.InvitationRoomState")]
public sealed class InvitationRoomState
{
    [Id(0)]
    public bool Open { get; set; }

    [Id(1)]
    public int Variant { get; set; }

    [Id(2)]
    public int MinPlayers { get; set; }

    [Id(3)]
    public int MaxPlayers { get; set; }

    /// <summary>The creator first, then the invitees in the order they were picked.</summary>
    [Id(4)]
    public List<InvitationMember> Members { get; set; } = [];
}

/// <summary>
/// A room being formed from invitations, by the single server's rules (<see cref="InvitationRules"/>). On a
/// cluster a member's session can also be lost with its gateway rather than closed: such a member's answer
/// goes back to pending and its invitation back to its inbox, so it is shown again wherever the player signs
/// in next. That holds for the creator too, whose own invitation (the room's first) lets it take its seat back;
/// the room starts only with its creator in it.
/// </summary>
public sealed class InvitationRoomGrain(
    [PersistentState("invitations", ClusterHost.Storage)] IPersistentState<InvitationRoomState> state,
    RoomServerSettings settings,
    IClusterMembershipService membership) : Grain, IInvitationRoomGrain
{
    private static readonly TimeSpan CheckPeriod = TimeSpan.FromSeconds(1);
    private IGrainTimer? _timer;

    private string Key => this.GetPrimaryKeyString();

    private InvitationRoomState Room => state.State;

    private InvitationMember Creator => Room.Members[0];

    private DateTimeOffset Now => settings.Time.GetUtcNow();

    public static string InvitationId(string roomKey, int member) => string.Create(CultureInfo.InvariantCulture, $"inv{roomKey}-{member}");

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (Room.Open)
        {
            Watch();
        }

        return Task.CompletedTask;
    }

    public async Task<string?> Create(SeatEntry creator, int minPlayers, int maxPlayers, int variant, string[] inviteeIds)
    {
        ArgumentNullException.ThrowIfNull(creator);
        ArgumentNullException.ThrowIfNull(inviteeIds);
        if (Room.Open || Room.Members.Count > 0)
        {
            throw new InvalidOperationException($"invitation room {Key} exists already");
        }

        var invitees = new List<SeatEntry>();
        foreach (var id in inviteeIds)
        {
            if (id == creator.PlayerId || await GrainFactory.GetGrain<IInboxGrain>(id).Presence() is not { } invitee)
            {
                return InvitationRules.NotSignedIn(id);
            }

            invitees.Add(invitee);
        }

        if (!await Count.TryForm(Key))
        {
            return MatchRules.NoMoreRooms;
        }

        var now = Now;
        Room.Open = true;
        Room.Variant = variant;
        Room.MinPlayers = minPlayers;
        Room.MaxPlayers = maxPlayers;
        Room.Members.Add(new InvitationMember { InvitationId = InvitationId(Key, 0), PlayerId = creator.PlayerId, DisplayName = creator.DisplayName, Accepted = true, SentAt = now, Seat = creator });
        foreach (var invitee in invitees)
        {
            Room.Members.Add(new InvitationMember { InvitationId = InvitationId(Key, Room.Members.Count), PlayerId = invitee.PlayerId, DisplayName = invitee.DisplayName, SentAt = now });
        }

        await state.WriteStateAsync();
        _ = Inbox(Creator).Seated(Key, true);
        foreach (var m in Room.Members.Skip(1))
        {
            if (!await Inbox(m).Offer(Entry(m)))
            {
                // A full inbox answers for its owner.
                m.Accepted = false;
            }
        }

        await Check();
        return null;
    }

    public async Task<string?> Answer(string invitationId, SeatEntry? acceptedAt)
    {
        var m = Room.Open ? Room.Members.Find(x => x.InvitationId == invitationId && x.Accepted is null) : null;
        if (m is null)
        {
            return InvitationRules.NotOpen(invitationId);
        }

        if (m == Creator && acceptedAt is null)
        {
            await Cancel("left");
            return null;
        }

        m.Accepted = acceptedAt is not null;
        m.Seat = acceptedAt;
        if (acceptedAt is not null)
        {
            _ = Inbox(m).Seated(Key, true);
        }

        await Check();
        return null;
    }

    public async Task Leave(string playerId, string why)
    {
        var m = Room.Open ? Room.Members.Find(x => x.PlayerId == playerId && x.Accepted == true) : null;
        if (m is null)
        {
            return;
        }

        if (m == Creator)
        {
            await Cancel(why);
            return;
        }

        m.Accepted = false;
        m.Seat = null;
        _ = Inbox(m).Seated(Key, false);
        await Check();
    }

    public async Task Recheck()
    {
        if (!Room.Open)
        {
            // Closed before the count heard of it (its silo was lost in between): nothing is left to wake.
            await Count.Closed(Key, forming: true);
            DeactivateOnIdle();
            return;
        }

        if (await TakeBackLostSeats())
        {
            await Check();
        }

        // Woken after a restart or a lost silo: what expired meanwhile expires now.
        await Expire(CancellationToken.None);
    }

    public async Task Away(string playerId)
    {
        var m = Room.Open ? Room.Members.Find(x => x.PlayerId == playerId && x.Accepted == true) : null;
        if (m is not null)
        {
            await TakeBack(m);
            await Check();
        }
    }

    private IRoomCountGrain Count => GrainFactory.GetGrain<IRoomCountGrain>(0);

    private IInboxGrain Inbox(InvitationMember m) => GrainFactory.GetGrain<IInboxGrain>(m.PlayerId);

    private InboxEntry Entry(InvitationMember m) => new(m.InvitationId, Key, Creator.PlayerId, Creator.DisplayName, Room.Variant, m.SentAt);

    /// <summary>Reports progress, or starts or fails the room once everyone has answered; then stores what changed.</summary>
    private async Task Check()
    {
        if (!Room.Open)
        {
            return;
        }

        await TakeBackLostSeats();
        if (Creator.Accepted == false)
        {
            // The creator's inbox had no room for its own seat.
            await Cancel("left");
            return;
        }

        var invitees = Room.Members.Skip(1).ToList();
        var (outcome, percent) = InvitationRules.Outcome([.. invitees.Select(m => m.Answer)], Room.MinPlayers);
        var members = Room.Members.Where(m => m.Accepted == true).ToList();
        if (outcome == InvitationOutcome.Waiting || (outcome == InvitationOutcome.Starts && Creator.Accepted != true))
        {
            string[] names = [.. members.Select(m => m.DisplayName)];
            foreach (var m in members)
            {
                _ = m.Seat!.Gateway.FormingProgress(m.PlayerId, Key, Math.Min(percent, 99), names);
            }

            await state.WriteStateAsync();
            Watch();
            return;
        }

        if (outcome == InvitationOutcome.Failed)
        {
            foreach (var m in members)
            {
                _ = m.Seat!.Gateway.FormingFailed(m.PlayerId, Key, InvitationRules.NotEnoughAccepted);
            }
        }
        else if (await GrainFactory.GetGrain<IRoomGrain>(Key).Start(Room.Variant, "invitation", [.. members.Select(m => m.Seat!)]))
        {
            await Close(started: true);
            return;
        }
        else
        {
            foreach (var m in members)
            {
                _ = m.Seat!.Gateway.FormingFailed(m.PlayerId, Key, MatchRules.NoMoreRooms);
            }
        }

        await Close();
    }

    /// <summary>Members whose session was lost with its silo are waited for again.</summary>
    private async Task<bool> TakeBackLostSeats()
    {
        var changed = false;
        foreach (var m in Room.Members)
        {
            if (m.Accepted == true && SiloLiveness.IsLost(membership, m.Seat!.Silo))
            {
                changed = true;
                await TakeBack(m);
            }
        }

        return changed;
    }

    /// <summary>A member whose session is gone without leaving: pending again, its invitation back in its inbox.</summary>
    private async Task TakeBack(InvitationMember m)
    {
        m.Accepted = null;
        m.Seat = null;
        m.SentAt = Now;
        if (!await Inbox(m).Offer(Entry(m)))
        {
            m.Accepted = false;
        }
    }

    /// <summary>The creator went: invitees who accepted are told why, and the room closes.</summary>
    private async Task Cancel(string why)
    {
        foreach (var m in Room.Members)
        {
            if (m.Accepted == true && m != Creator)
            {
                _ = m.Seat!.Gateway.FormingFailed(m.PlayerId, Key, InvitationRules.InviterGone(why));
            }
        }

        await Close();
    }

    /// <summary>
    /// The room is done with: invitations still unanswered are withdrawn, and nothing is kept. One that
    /// <paramref name="started"/> keeps its place in the count as a started room.
    /// </summary>
    private async Task Close(bool started = false)
    {
        foreach (var m in Room.Members)
        {
            if (m.Accepted is null)
            {
                _ = Inbox(m).Withdraw(m.InvitationId);
            }

            _ = Inbox(m).Seated(Key, false);
        }

        Room.Open = false;
        await state.ClearStateAsync();
        if (!started)
        {
            await Count.Closed(Key, forming: true);
        }

        _timer?.Dispose();
        _timer = null;
        DeactivateOnIdle();
    }

    /// <summary>While the room forms, a timer expires unanswered invitations and notices members lost with their silo.</summary>
    /// <remarks>The timer keeps the grain active, so a room nobody touches again still expires and is cleared.</remarks>
    private void Watch() => _timer ??= this.RegisterGrainTimer(Expire, new GrainTimerCreationOptions(CheckPeriod, CheckPeriod) { KeepAlive = true });

    private async Task Expire(CancellationToken cancellation)
    {
        if (!Room.Open)
        {
            return;
        }

        var now = Now.ToUnixTimeMilliseconds() / 1000.0;
        var changed = false;
        foreach (var m in Room.Members)
        {
            if (m.Accepted is null && InvitationRules.Expired(settings, m.SentAt.ToUnixTimeMilliseconds() / 1000.0, now))
            {
                if (m == Creator)
                {
                    await Cancel("left");
                    return;
                }

                m.Accepted = false;
                changed = true;
                _ = Inbox(m).Withdraw(m.InvitationId);
            }
        }

        if (changed | await TakeBackLostSeats())
        {
            await Check();
        }
    }
}
