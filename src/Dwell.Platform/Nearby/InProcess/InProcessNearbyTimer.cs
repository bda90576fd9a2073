using Dwell.Engine;

namespace Dwell.Platform.Nearby.InProcess;

/// <summary>Ends the advertising and discovery of a device's in-process clients when their duration, on the device clock, is up.</summary>
internal sealed class InProcessNearbyTimer : DeviceSystem
{
    private readonly List<InProcessNearbyConnections> _clients = [];

    public void Add(InProcessNearbyConnections client) => _clients.Add(client);

    public override void Update()
    {
        foreach (var client in _clients)
        {
            client.Expire(Device.Clock.Now);
        }
    }
}
