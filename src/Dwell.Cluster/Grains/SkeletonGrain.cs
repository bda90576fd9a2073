using Orleans;
using Orleans.Runtime;

namespace Dwell.Cluster.Grains;

/// <summary>The keys of the names filed under one skeleton.</summary>
[GenerateSerializer]
[Alias("Dwell.SkeletonState")]
public sealed class SkeletonState
{
    [Id(0)]
    public List<string> Keys { get; set; } = [];
}

/// <summary>
/// One look-alike skeleton and the names filed under it. A claim asks each other name whether it is held by
/// another secret; claims of one skeleton run one at a time, so two look-alike names cannot both be bound.
/// Only a sign-in asks it anything, and its names are stored: it goes to sleep after each claim rather than
/// stay in memory for every player signed in.
/// </summary>
public sealed class SkeletonGrain([PersistentState("skeleton", ClusterHost.Storage)] IPersistentState<SkeletonState> state) : Grain, ISkeletonGrain
{
    public async Task<string?> Claim(string key, byte[] secret)
    {
        DeactivateOnIdle();
        foreach (var other in state.State.Keys)
        {
            if (other != key && await GrainFactory.GetGrain<INameGrain>(other).HeldAgainst(secret) is { } name)
            {
                return name;
            }
        }

        if (!state.State.Keys.Contains(key))
        {
            state.State.Keys.Add(key);
            await state.WriteStateAsync();
        }

        return null;
    }
}
