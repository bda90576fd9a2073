using Dwell.Platform.Server;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Orleans.Hosting;
using StackExchange.Redis;

namespace Dwell.Cluster;

/// <summary>What every silo of the room service needs, whatever holds its membership.</summary>
public static class ClusterHost
{
    /// <summary>The grain storage holding names and invitations.</summary>
    public const string Storage = "store";

    /// <summary>
    /// Adds the room rules' settings, the clock and the grains' storage: Redis at <paramref name="redis"/>
    /// ("HOST:PORT") so names outlive the cluster, else memory.
    /// </summary>
    public static ISiloBuilder AddRoomService(this ISiloBuilder silo, RoomServerSettings settings, string? redis = null)
    {
        ArgumentNullException.ThrowIfNull(silo);
        silo.Services.AddSingleton(settings);
        silo.Services.TryAddSingleton(TimeProvider.System);
        if (redis is null)
        {
            silo.AddMemoryGrainStorage(Storage);
        }
        else
        {
            // A forming room that closed, or an emptied inbox, leaves nothing behind in Redis.
            silo.AddRedisGrainStorage(Storage, o =>
            {
                o.ConfigurationOptions = ConfigurationOptions.Parse(redis);
                o.DeleteStateOnClear = true;
            });
        }

        return silo;
    }
}
