using Dwell.App.Shell;
using Dwell.Platform.Nearby;

namespace Dwell.App.Room;

/// <summary>Writes the nearby rooms that come and go to the on-screen log.</summary>
public sealed class MyDiscoveryListener : IDiscoveryListener
{
    public void OnEndpointFound(EndpointDetails endpoint)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        ConsoleLog.SLog("Found Endpoint: " + endpoint.EndpointId + " " + endpoint.Name);
    }

    public void OnEndpointLost(string endpointId) => ConsoleLog.SLog("Endpoint lost: " + endpointId);
}
