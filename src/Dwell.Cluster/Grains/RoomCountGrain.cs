using Dwell.Platform.Server;
using Orleans;
using Orleans.Runtime;

namespace Dwell.Cluster.Grains;

/// <summary>
/// The rooms still forming from invitations, stored so that a restarted cluster finds them again, and the
/// started ones with the silos of their members, stored so that the count outlives its own grain.
/// </summary>
[GenerateSerializer]
[Alias("Dwell.RoomCountState")]
public sealed class RoomCountState
{
    [Id(0)]
    public HashSet<string> Forming { get; set; } = new(StringComparer.Ordinal);

    [Id(1)]
    public Dictionary<string, string[]> Started { get; set; } = new(StringComparer.Ordinal);
}

/// <summary>
/// The rooms of the whole cluster against <see cref="RoomServerSettings.MaxRooms"/>, counted as the single
/// server counts them: a room holds its place from the moment it forms, by invitation or by quick match,
/// until it closes. Forming rooms are stored, and woken when a gateway starts or a silo is lost, so each
/// expires on its own timer even when nobody touches it again. A started room lives only as long as its
/// members: one whose members' silos are all lost (or were those of a cluster since restarted) no longer counts.
/// </summary>
public sealed class RoomCountGrain(
    [PersistentState("roomcount", ClusterHost.Storage)] IPersistentState<RoomCountState> state,
    RoomServerSettings settings,
    IClusterMembershipService membership) : Grain, IRoomCountGrain
{
    private HashSet<string> Forming => state.State.Forming;

    private Dictionary<string, string[]> Started => state.State.Started;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        Wake();
        return Task.CompletedTask;
    }

    public async Task<bool> TryForm(string key)
    {
        if (Forming.Contains(key))
        {
            return true;
        }

        if (Full())
        {
            return false;
        }

        Forming.Add(key);
        await state.WriteStateAsync();
        return true;
    }

    public async Task<bool> TryStart(string key, string[] memberSilos, bool rebuilt)
    {
        ArgumentNullException.ThrowIfNull(memberSilos);
        if (!Forming.Remove(key) && !rebuilt && !Started.ContainsKey(key) && Full())
        {
            return false;
        }

        Started[key] = memberSilos;
        await state.WriteStateAsync();
        return true;
    }

    public async Task Closed(string key, bool forming)
    {
        if (forming ? Forming.Remove(key) : Started.Remove(key))
        {
            await state.WriteStateAsync();
        }
    }

    public Task<int> Count()
    {
        Prune();
        return Task.FromResult(Forming.Count + Started.Count);
    }

    public Task Wake()
    {
        foreach (var key in Forming)
        {
            _ = GrainFactory.GetGrain<IInvitationRoomGrain>(key).Recheck();
        }

        return Task.CompletedTask;
    }

    /// <summary>Rooms lost with their silos are looked for only when the count is at the limit: a walk over every room for each room that starts would make starting thousands of rooms take seconds.</summary>
    private bool Full()
    {
        if (Forming.Count + Started.Count < settings.MaxRooms)
        {
            return false;
        }

        Prune();
        return Forming.Count + Started.Count >= settings.MaxRooms;
    }

    /// <summary>Started rooms whose members were all on silos since lost went with them.</summary>
    private void Prune()
    {
        foreach (var (key, silos) in Started.ToArray())
        {
            if (silos.All(s => SiloLiveness.IsLost(membership, s)))
            {
                Started.Remove(key);
            }
        }
    }
}
