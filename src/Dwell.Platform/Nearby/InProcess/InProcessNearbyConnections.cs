/*
 * Gives one device its nearby client by checking arguments and passing the work, with itself as
 * the caller, to the InProcessNearbyNetwork it was made with. A missing callback, listener or
 * payload throws at once. A bad room name or an oversized payload is logged instead and does not
 * reach the network; where the method has a result callback, the refusal is reported through it.
 * Such answers go through Post, so they arrive with the device's other callbacks and not inside
 * the call.
 */
using Dwell.Engine;

namespace Dwell.Platform.Nearby.InProcess;

/// <summary>One device's nearby client on an <see cref="InProcessNearbyNetwork"/>; made by <see cref="InProcessNearbyNetwork.CreateClient"/>.</summary>
public sealed class InProcessNearbyConnections : INearbyConnections
{
    private readonly InProcessNearbyNetwork _network;

    internal InProcessNearbyConnections(InProcessNearbyNetwork network, Device device, string endpointId)
    {
        _network = network;
        Device = device;
        LocalEndpointId = endpointId;
    }

    public string ServiceId => _network.ServiceId;

    public string AppBundleId => _network.AppBundleId;

    /// <summary>This device's endpoint id, as the other devices see it.</summary>
    public string LocalEndpointId { get; }

    internal Device Device { get; }

    /// <summary>
    /// Created with the client and kept for its lifetime. This class does not read it; it is there
    /// for the network.
    /// </summary>
    internal InProcessNearbyNetwork.ClientState State { get; } = new();

    public void Initialize(Action<INearbyConnections> onReady)
    {
        ArgumentNullException.ThrowIfNull(onReady);
        // There is nothing to prepare, but onReady is still posted, so callers see the same order
        // as with a client that takes time to start.
        Post(() => onReady(this));
    }

    public void StartAdvertising(
        string name,
        IReadOnlyList<string> appIdentifiers,
        TimeSpan? duration,
        Action<AdvertisingResult> resultCallback,
        Action<ConnectionRequest> connectionRequestCallback)
    {
        ArgumentNullException.ThrowIfNull(resultCallback);
        ArgumentNullException.ThrowIfNull(connectionRequestCallback);
        // Both ends of the range are allowed: 1 character passes, and so does exactly
        // MaxNameLength. After a refusal only resultCallback is called, as no advertising began.
        if (string.IsNullOrEmpty(name) || name.Length > NearbyLimits.MaxNameLength)
        {
            Device.Log.Error($"Error in StartAdvertising ()\nroom name \"{name}\" must be 1 to {NearbyLimits.MaxNameLength} characters");
            // A null name is reported as an empty one, so the result has no null in it.
            var refused = new AdvertisingResult(false, name ?? string.Empty, "invalid room name");
            Post(() => resultCallback(refused));
            return;
        }

        _network.StartAdvertising(this, name, duration, resultCallback, connectionRequestCallback);
    }

    public void StopAdvertising() => _network.StopAdvertising(this);

    public void StartDiscovery(string serviceId, TimeSpan? duration, IDiscoveryListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _network.StartDiscovery(this, duration, listener);
    }

    public void StopDiscovery(string serviceId) => _network.StopDiscovery(this);

    public void SendConnectionRequest(string name, string remoteEndpointId, byte[] payload, Action<ConnectionResponse> responseCallback, IMessageListener listener)
    {
        ArgumentNullException.ThrowIfNull(payload);
        ArgumentNullException.ThrowIfNull(responseCallback);
        ArgumentNullException.ThrowIfNull(listener);
        if (payload.Length > NearbyLimits.MaxPayloadBytes)
        {
            Device.Log.Error($"Error in SendConnectionRequest ()\n{NearbyLimits.TooLarge(payload.Length)}");
            // The interface promises exactly one response, so a refused request must still be
            // answered; ErrorInternal with an empty payload serves for that.
            var response = new ConnectionResponse(remoteEndpointId ?? string.Empty, ResponseStatus.ErrorInternal, []);
            Post(() => responseCallback(response));
            return;
        }

        _network.SendConnectionRequest(this, name, remoteEndpointId ?? string.Empty, payload, responseCallback, listener);
    }

    public void AcceptConnectionRequest(string remoteEndpointId, byte[] payload, IMessageListener listener)
    {
        ArgumentNullException.ThrowIfNull(payload);
        ArgumentNullException.ThrowIfNull(listener);
        if (payload.Length > NearbyLimits.MaxPayloadBytes)
        {
            Device.Log.Error($"Error in AcceptConnectionRequest ()\n{NearbyLimits.TooLarge(payload.Length)}");
            // There is no callback to report to, so the log is the only sign; this call then
            // accepts nothing.
            return;
        }

        _network.AcceptConnectionRequest(this, remoteEndpointId ?? string.Empty, payload, listener);
    }

    public void SendReliable(IReadOnlyList<string> remoteEndpointIds, byte[] payload)
    {
        ArgumentNullException.ThrowIfNull(remoteEndpointIds);
        ArgumentNullException.ThrowIfNull(payload);
        // Checked once before anything is sent, so an oversized message reaches none of the listed
        // endpoints. A payload of exactly MaxPayloadBytes passes.
        if (payload.Length > NearbyLimits.MaxPayloadBytes)
        {
            Device.Log.Error($"Error in SendReliable ()\n{NearbyLimits.TooLarge(payload.Length)}");
            return;
        }

        _network.SendReliable(this, remoteEndpointIds, payload);
    }

    public void DisconnectFromEndpoint(string remoteEndpointId) => _network.Disconnect(this, remoteEndpointId ?? string.Empty);

    public void StopAllConnections() => _network.StopAll(this);

    /// <summary>
    /// Queues the callback on this client's own device, so code that answers another device must
    /// call Post on that device's client.
    /// </summary>
    internal void Post(Action callback) => Device.Callbacks.Post(callback);

    internal void Expire(double now) => _network.Expire(this, now);
}
