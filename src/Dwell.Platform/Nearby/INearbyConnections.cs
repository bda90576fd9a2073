namespace Dwell.Platform.Nearby;

/// <summary>
/// Nearby connections: a host advertises a named room, others discover it and ask to connect with a payload,
/// the host accepts with a payload of its own, then both sides exchange reliable, ordered byte messages.
/// Every callback is delivered on the device's main loop in its "deliver service callbacks" phase.
/// </summary>
public interface INearbyConnections
{
    /// <summary>The id under which discovery runs and stops.</summary>
    string ServiceId { get; }

    /// <summary>The single app identifier given when advertising.</summary>
    string AppBundleId { get; }

    /// <summary>Prepares the client; <paramref name="onReady"/> receives it once it can be used.</summary>
    void Initialize(Action<INearbyConnections> onReady);

    /// <summary>
    /// Advertises a room under <paramref name="name"/>. A null or zero <paramref name="duration"/> advertises
    /// until stopped. Each incoming request reaches <paramref name="connectionRequestCallback"/> and stays pending
    /// until it is accepted, the advertising stops (the requester is then told "Rejected") or the requester leaves.
    /// </summary>
    void StartAdvertising(
        string name,
        IReadOnlyList<string> appIdentifiers,
        TimeSpan? duration,
        Action<AdvertisingResult> resultCallback,
        Action<ConnectionRequest> connectionRequestCallback);

    void StopAdvertising();

    /// <summary>Looks for rooms advertised under <paramref name="serviceId"/>; a null or zero duration discovers until stopped.</summary>
    void StartDiscovery(string serviceId, TimeSpan? duration, IDiscoveryListener listener);

    void StopDiscovery(string serviceId);

    /// <summary>Asks a discovered endpoint to connect; <paramref name="responseCallback"/> is called exactly once.</summary>
    void SendConnectionRequest(
        string name,
        string remoteEndpointId,
        byte[] payload,
        Action<ConnectionResponse> responseCallback,
        IMessageListener listener);

    /// <summary>Accepts a pending request; the requester receives "Accepted" with <paramref name="payload"/>.</summary>
    void AcceptConnectionRequest(string remoteEndpointId, byte[] payload, IMessageListener listener);

    /// <summary>Sends <paramref name="payload"/> reliably and in order to each connected endpoint listed.</summary>
    void SendReliable(IReadOnlyList<string> remoteEndpointIds, byte[] payload);

    void DisconnectFromEndpoint(string remoteEndpointId);

    /// <summary>Ends every connection, pending request, advertising and discovery.</summary>
    void StopAllConnections();
}
