/*
 * Collects callbacks in one list per kind, in order of arrival, so that tests can wait on counts
 * and compare contents. Each callback goes through Record, which first checks that the device is
 * the current one and then stores the value. The lists take no lock, and tests may clear them
 * between steps.
 */
using Dwell.Engine;
using Dwell.Platform.Nearby;

namespace Dwell.Platform.Tests.Nearby;

/// <summary>Records every nearby callback a device receives, and whether each ran while that device was being stepped.</summary>
internal sealed class NearbyProbe(Device device) : IDiscoveryListener, IMessageListener
{
    public List<AdvertisingResult> AdvertisingResults { get; } = [];

    public List<EndpointDetails> Found { get; } = [];

    public List<string> Lost { get; } = [];

    public List<ConnectionRequest> Requests { get; } = [];

    public List<ConnectionResponse> Responses { get; } = [];

    /// <summary>
    /// Holds sender and data only; the isReliable flag is dropped.
    /// </summary>
    public List<(string From, byte[] Data)> Messages { get; } = [];

    public List<string> Disconnected { get; } = [];

    /// <summary>False once any callback ran outside its device's frame.</summary>
    public bool AllInDeviceFrame { get; private set; } = true;

    /// <summary>
    /// Total over the seven lists, for checking that nothing at all has arrived since an earlier
    /// reading; clearing a list lowers it.
    /// </summary>
    public int Count => AdvertisingResults.Count + Found.Count + Lost.Count + Requests.Count + Responses.Count + Messages.Count + Disconnected.Count;

    public void OnAdvertisingResult(AdvertisingResult result) => Record(() => AdvertisingResults.Add(result));

    public void OnRequest(ConnectionRequest request) => Record(() => Requests.Add(request));

    public void OnResponse(ConnectionResponse response) => Record(() => Responses.Add(response));

    public void OnEndpointFound(EndpointDetails endpoint) => Record(() => Found.Add(endpoint));

    public void OnEndpointLost(string endpointId) => Record(() => Lost.Add(endpointId));

    public void OnMessageReceived(string remoteEndpointId, byte[] data, bool isReliable) => Record(() => Messages.Add((remoteEndpointId, data)));

    public void OnRemoteEndpointDisconnected(string remoteEndpointId) => Record(() => Disconnected.Add(remoteEndpointId));

    private void Record(Action add)
    {
        // The flag is never set back to true, and the callback is still recorded, so counts stay
        // complete.
        if (Device.Current != device)
        {
            AllInDeviceFrame = false;
        }

        add();
    }
}
