/*
 * Turns events from the network side into app callbacks after matching them with the fields that
 * the public operations change. Advertising and discovery events are matched by generation;
 * responses, messages and disconnects by endpoint id and token. State is updated before the app's
 * callback runs, so the callback can start a new operation straight away.
 */
namespace Dwell.Platform.Nearby.Lan;

/// <summary>
/// The network thread's news, run in the device's callback phase. Each checks that the session or connection it
/// belongs to is still the live one; news of a stopped session is dropped.
/// </summary>
public sealed partial class LanNearbyConnections
{
    private void Ready(Action<INearbyConnections> onReady, string? failure)
    {
        // A failed start is only logged; onReady is called either way.
        if (failure is not null)
        {
            _device.Log.Warning($"Nearby connections started without a network: {failure}");
        }

        onReady(this);
    }

    internal void OnAdvertisingResult(long generation, AdvertisingResult result)
    {
        if (_advertising is { } session && session.Generation == generation)
        {
            if (!result.Succeeded)
            {
                _advertising = null;
                _device.Log.Error($"Error in StartAdvertising ()\n{result.Description}");
            }

            session.ResultCallback(result);
        }
    }

    internal void OnAdvertisingExpired(long generation)
    {
        if (_advertising?.Generation == generation)
        {
            // Also forgets the requests still pending; the app gets no callback.
            StopAdvertisingSession();
        }
    }

    internal void OnRequestArrived(long generation, string endpointId, string name, byte[] payload)
    {
        if (_advertising is not { } session || session.Generation != generation)
        {
            return;
        }

        // Must precede the callback, because AcceptConnectionRequest called from inside it looks
        // for this id.
        _pendingIncoming.Add(endpointId);
        session.RequestCallback(new ConnectionRequest(new EndpointDetails(endpointId, ServiceId, name), payload));
    }

    internal void OnRequestWithdrawn(string endpointId) => _pendingIncoming.Remove(endpointId);

    internal void OnEndpointFound(long generation, EndpointDetails endpoint)
    {
        if (_discovery is { } session && session.Generation == generation)
        {
            session.Listener.OnEndpointFound(endpoint);
        }
    }

    internal void OnEndpointLost(long generation, string endpointId)
    {
        if (_discovery is { } session && session.Generation == generation)
        {
            session.Listener.OnEndpointLost(endpointId);
        }
    }

    internal void OnDiscoveryExpired(long generation)
    {
        if (_discovery?.Generation == generation)
        {
            _discovery = null;
        }
    }

    internal void OnResponse(string endpointId, long token, ResponseStatus status, byte[] payload)
    {
        // If request 7 was cancelled and request 9 now waits for the same endpoint, a late answer
        // to 7 is ignored.
        if (!_outgoing.TryGetValue(endpointId, out var request) || request.Token != token)
        {
            return;
        }

        _outgoing.Remove(endpointId);
        if (status == ResponseStatus.Accepted)
        {
            // The connection keeps the request's token, which later messages and disconnects must
            // carry.
            _connections[endpointId] = new Connection(token, request.Listener);
        }

        request.Callback(new ConnectionResponse(endpointId, status, payload));
    }

    internal void OnMessage(string endpointId, long token, byte[] payload)
    {
        if (_connections.TryGetValue(endpointId, out var connection) && connection.Token == token)
        {
            connection.Listener.OnMessageReceived(endpointId, payload, true);
        }
    }

    internal void OnDisconnected(string endpointId, long token)
    {
        if (_connections.TryGetValue(endpointId, out var connection) && connection.Token == token)
        {
            // Removed first, so the listener can send a new request at once without getting
            // ErrorAlreadyConnected.
            _connections.Remove(endpointId);
            connection.Listener.OnRemoteEndpointDisconnected(endpointId);
        }
    }
}
