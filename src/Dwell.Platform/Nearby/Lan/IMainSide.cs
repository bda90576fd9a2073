using Dwell.Engine;

namespace Dwell.Platform.Nearby.Lan;

/// <summary>How the network thread reaches the device: everything it hands over runs in the device's callback phase.</summary>
internal interface IMainSide
{
    void Post(Action<LanNearbyConnections> callback);

    void Log(LogLevel level, string message);
}
