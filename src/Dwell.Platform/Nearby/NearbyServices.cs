using Dwell.Engine;
using Dwell.Platform.Nearby.Lan;

namespace Dwell.Platform.Nearby;

/// <summary>Puts a nearby connections service on a device.</summary>
public static class NearbyServices
{
    /// <summary>The local network's service, set up from the "nearby.port" and "nearby.loopback" settings; dispose it when the device ends.</summary>
    public static LanNearbyConnections InstallLan(Device device, Settings settings)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(settings);
        var nearby = new LanNearbyConnections(device, LanNearbySettings.From(settings));
        device.Services.Set<INearbyConnections>(nearby);
        return nearby;
    }
}
