using Dwell.Platform.Server;
using Orleans;

namespace Dwell.Cluster.Grains;

/// <summary>
/// The new-name budget of one source address, shared by every gateway. Kept in memory only: a restart that
/// forgets it gives an address one fresh burst, as restarting the single server does. It refills on the
/// names' calendar.
/// </summary>
public sealed class AddressGrain(RoomServerSettings settings) : Grain, IAddressGrain
{
    private TokenBucket? _budget;

    private double Now => settings.Time.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;

    public Task<bool> TryTakeNewName()
    {
        var now = Now;
        _budget ??= NewNameLimit.Budget(settings, now);
        return Task.FromResult(_budget.TryTake(1, now));
    }
}
