using Dwell.Platform.Server;
using Orleans;
using Orleans.Runtime;

namespace Dwell.Cluster.Grains;

[GenerateSerializer]
[Alias("Dwell.NameCountState")]
public sealed class NameCountState
{
    [Id(0)]
    public int Bound { get; set; }
}

/// <summary>
/// How many names the whole cluster has bound, against <see cref="RoomServerSettings.MaxBoundNames"/>. A name
/// counts from its first binding on, as on the single server: one rebound after it went unused keeps its
/// place and is not counted again. Stored with the names, so a restarted cluster counts on.
/// </summary>
public sealed class NameCountGrain(
    [PersistentState("namecount", ClusterHost.Storage)] IPersistentState<NameCountState> state,
    RoomServerSettings settings) : Grain, INameCountGrain
{
    public async Task<bool> TryReserve()
    {
        if (state.State.Bound >= settings.MaxBoundNames)
        {
            return false;
        }

        state.State.Bound++;
        await state.WriteStateAsync();
        return true;
    }

    public async Task Release()
    {
        if (state.State.Bound > 0)
        {
            state.State.Bound--;
            await state.WriteStateAsync();
        }
    }

    public Task<int> Count() => Task.FromResult(state.State.Bound);
}
