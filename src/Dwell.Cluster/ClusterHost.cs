using Dwell.Platform.Server;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Orleans.Hosting;

namespace Dwell.Cluster;

/// <summary>What every silo of the room service needs, whatever holds its membership.</summary>
public static class ClusterHost
{
    /// <summary>The grain storage holding names and invitations.</summary>
    public const string Storage = "store";

    /// <summary>Adds the room rules' settings, the clock and in-memory grain storage.</summary>
    public static ISiloBuilder AddRoomService(this ISiloBuilder silo, RoomServerSettings settings, bool memoryStorage = true)
    {
        ArgumentNullException.ThrowIfNull(silo);
        silo.Services.AddSingleton(settings);
        silo.Services.TryAddSingleton(TimeProvider.System);
        if (memoryStorage)
        {
            silo.AddMemoryGrainStorage(Storage);
        }

        return silo;
    }
}
