namespace Dwell.Platform.Nearby;

/// <summary>Told of the rooms that appear and disappear while discovery runs.</summary>
public interface IDiscoveryListener
{
    void OnEndpointFound(EndpointDetails endpoint);

    void OnEndpointLost(string endpointId);
}
