/*
 * Runs advertising, discovery, requests, messages and disconnects between clients in one process
 * by editing their ClientState under _gate and posting the resulting callbacks to the client
 * concerned. A request is stored twice, in the requester's Outgoing and the host's
 * PendingIncoming; accepting it replaces both entries with a Connection on each side, and Sever or
 * Answer takes such pairs apart again. Callbacks run later, so most of them compare the object
 * captured at posting with the current one and stay silent if it was replaced. Private helpers
 * that change state expect the caller to hold _gate, which is reentrant, so operations may call
 * one another.
 */
namespace Dwell.Platform.Nearby.InProcess;

/// <summary>The operations behind each client, under the network's lock; callbacks are posted, checked again when they run.</summary>
public sealed partial class InProcessNearbyNetwork
{
    internal void StartAdvertising(InProcessNearbyConnections host, string name, TimeSpan? duration, Action<AdvertisingResult> resultCallback, Action<ConnectionRequest> requestCallback)
    {
        lock (_gate)
        {
            var state = host.State;
            if (state.Offline)
            {
                var failed = new AdvertisingResult(false, name, "no network");
                host.Post(() => resultCallback(failed));
                return;
            }

            // Ends an earlier session first, so discoverers have the loss of the old name queued
            // before the new find, and requests still pending on the old session are rejected.
            StopAdvertising(host);
            var advertising = new Advertising(Ticket(), name, Until(host, duration), resultCallback, requestCallback);
            state.Advertising = advertising;
            var result = new AdvertisingResult(true, name, "advertising");
            host.Post(() => resultCallback(result));
            // Reaches clients already discovering; one that starts later learns of this host from
            // the loop in StartDiscovery.
            foreach (var other in _clients.Values.Where(c => c != host))
            {
                TellFound(other, host, advertising);
            }
        }
    }

    internal void StopAdvertising(InProcessNearbyConnections host)
    {
        lock (_gate)
        {
            var state = host.State;
            // Returning here makes the call harmless for a client that is not advertising, which
            // StartAdvertising and EndEverything rely on.
            if (state.Advertising is null)
            {
                return;
            }

            // Once this is null, request callbacks already queued for the host fail their liveness
            // check and do not run.
            state.Advertising = null;
            foreach (var other in _clients.Values.Where(c => c != host))
            {
                TellLost(other, host.LocalEndpointId);
            }

            // The keys are copied because the loop removes entries. Answer clears the requester's
            // half of each request and the line after it clears the host's half.
            foreach (var requesterId in state.PendingIncoming.Keys.ToList())
            {
                Answer(_clients[requesterId], host.LocalEndpointId, ResponseStatus.Rejected, []);
                state.PendingIncoming.Remove(requesterId);
            }
        }
    }

    internal void StartDiscovery(InProcessNearbyConnections seeker, TimeSpan? duration, IDiscoveryListener listener)
    {
        lock (_gate)
        {
            // An offline client gets a log entry but no listener callback.
            if (seeker.State.Offline)
            {
                seeker.Device.Log.Error("Error in StartDiscovery ()\nno network");
                return;
            }

            // Replacing the session object silences finds and losses still queued for the previous
            // listener. The loop then reports hosts that were advertising beforehand, so it does
            // not matter which side started first.
            seeker.State.Discovery = new Discovery(Ticket(), Until(seeker, duration), listener);
            foreach (var host in _clients.Values.Where(c => c != seeker && c.State.Advertising is not null))
            {
                TellFound(seeker, host, host.State.Advertising!);
            }
        }
    }

    /// <summary>Ends the client's advertising and discovery whose duration is up (called each frame of its device).</summary>
    internal void Expire(InProcessNearbyConnections client, double now)
    {
        lock (_gate)
        {
            if (client.State.Advertising is { } advertising && now >= advertising.Until)
            {
                StopAdvertising(client);
            }

            // Discovery ends without telling the listener, whereas expired advertising goes
            // through StopAdvertising and so informs discoverers and waiting requesters.
            if (client.State.Discovery is { } discovery && now >= discovery.Until)
            {
                client.State.Discovery = null;
            }
        }
    }

    /// <summary>
    /// A null, zero or negative duration gives infinity, which Expire's comparison never reaches.
    /// With the clock at 10 and a duration of 30 seconds the result is 40, and the session ends on
    /// the first update where now is 40 or more.
    /// </summary>
    private static double Until(InProcessNearbyConnections client, TimeSpan? duration) =>
        duration is { } d && d > TimeSpan.Zero ? client.Device.Clock.Now + d.TotalSeconds : double.PositiveInfinity;

    internal void StopDiscovery(InProcessNearbyConnections seeker)
    {
        lock (_gate)
        {
            seeker.State.Discovery = null;
        }
    }

    internal void SendConnectionRequest(InProcessNearbyConnections requester, string name, string hostId, byte[] payload, Action<ConnectionResponse> callback, IMessageListener listener)
    {
        lock (_gate)
        {
            var state = requester.State;
            // The first matching case wins, so an offline requester gets its own status whatever
            // the host's state. A request waiting in the other direction counts as connected: if A
            // has asked B, B asking A gets ErrorAlreadyConnected. An unknown host, an offline host
            // and the requester itself share one status.
            ResponseStatus? refusal =
                state.Offline ? ResponseStatus.ErrorNetworkNotConnected
                : state.Outgoing.ContainsKey(hostId) || state.Connections.ContainsKey(hostId) || state.PendingIncoming.ContainsKey(hostId) ? ResponseStatus.ErrorAlreadyConnected
                : !_clients.TryGetValue(hostId, out var found) || found.State.Offline || found == requester ? ResponseStatus.ErrorEndpointNotConnected
                : found.State.Advertising is null || _refusing.Contains(hostId) ? ResponseStatus.Rejected
                : null;
            if (refusal is { } status)
            {
                var response = new ConnectionResponse(hostId, status, []);
                requester.Post(() => callback(response));
                return;
            }

            var host = _clients[hostId];
            var request = new Request(Ticket(), name, payload.ToArray(), callback, listener);
            // Both dictionaries hold the same Request instance, which lets the queued callback
            // recognise it by reference.
            state.Outgoing[hostId] = request;
            host.State.PendingIncoming[requester.LocalEndpointId] = request;
            var advertising = host.State.Advertising!;
            var incoming = new ConnectionRequest(new EndpointDetails(requester.LocalEndpointId, ServiceId, name), request.Payload);
            // Both checks are needed: the host may have restarted advertising, or the requester
            // may have withdrawn and asked again. In the second case the first callback finds a
            // different Request and stays silent, so the host hears of the new one alone.
            host.Post(() =>
            {
                bool live;
                lock (_gate)
                {
                    live = ReferenceEquals(host.State.Advertising, advertising) &&
                        host.State.PendingIncoming.TryGetValue(requester.LocalEndpointId, out var pending) && ReferenceEquals(pending, request);
                }

                // The callback runs after the lock is released, so app code does not hold up other
                // clients.
                if (live)
                {
                    advertising.RequestCallback(incoming);
                }
            });
        }
    }

    internal void AcceptConnectionRequest(InProcessNearbyConnections host, string requesterId, byte[] payload, IMessageListener listener)
    {
        lock (_gate)
        {
            // Remove both checks and claims the request, so accepting the same requester twice
            // logs an error the second time.
            if (!host.State.PendingIncoming.Remove(requesterId, out var request))
            {
                host.Device.Log.Error($"Error in AcceptConnectionRequest ()\nno pending request from endpoint {requesterId}");
                return;
            }

            var requester = _clients[requesterId];
            requester.State.Outgoing.Remove(host.LocalEndpointId);
            // Each side gets its own Connection with its own listener: the host's has a fresh
            // ticket, the requester's keeps the request's token.
            host.State.Connections[requesterId] = new Connection(Ticket(), listener);
            var accepted = new Connection(request.Token, request.Listener);
            requester.State.Connections[host.LocalEndpointId] = accepted;
            var response = new ConnectionResponse(host.LocalEndpointId, ResponseStatus.Accepted, payload.ToArray());
            // If the host accepts and disconnects before this runs, the check fails and the
            // requester hears of the disconnection without an acceptance.
            requester.Post(() =>
            {
                if (StillConnected(requester, host.LocalEndpointId, accepted))
                {
                    request.Callback(response);
                }
            });
        }
    }

    internal void SendReliable(InProcessNearbyConnections sender, IReadOnlyList<string> endpointIds, byte[] payload)
    {
        lock (_gate)
        {
            foreach (var id in endpointIds)
            {
                // Both sides must hold the connection. Each id is handled separately, so an
                // unconnected one costs a warning and the others still get the message.
                if (sender.State.Connections.ContainsKey(id) && _clients.TryGetValue(id, out var receiver) &&
                    receiver.State.Connections.TryGetValue(sender.LocalEndpointId, out var connection))
                {
                    // Each receiver gets its own array, so neither the sender nor another receiver
                    // can change what it reads.
                    var copy = payload.ToArray();
                    var from = sender.LocalEndpointId;
                    receiver.Post(() =>
                    {
                        if (StillConnected(receiver, from, connection))
                        {
                            connection.Listener.OnMessageReceived(from, copy, true);
                        }
                    });
                }
                else
                {
                    sender.Device.Log.Warning($"Error in SendReliable ()\nendpoint {id} is not connected; message dropped");
                }
            }
        }
    }

    internal void Disconnect(InProcessNearbyConnections local, string remoteId)
    {
        lock (_gate)
        {
            if (!_clients.TryGetValue(remoteId, out var remote))
            {
                local.Device.Log.Info($"Nearby: DisconnectFromEndpoint ({remoteId}): not connected");
                return;
            }

            // The remote side is told; the local client, having asked for this, gets no callback.
            Sever(local, remote);
        }
    }

    internal void StopAll(InProcessNearbyConnections client)
    {
        lock (_gate)
        {
            EndEverything(client, dropped: false);
        }
    }

    /// <summary>Ends the client's advertising, discovery, requests and connections; its peers are told what they would see.</summary>
    private void EndEverything(InProcessNearbyConnections client, bool dropped)
    {
        // Severing must come before StopAdvertising, which answers whatever is still pending with
        // Rejected. In this order, requesters waiting on a dropped host get
        // ErrorEndpointNotConnected instead.
        foreach (var other in _clients.Values.Where(c => c != client))
        {
            Sever(client, other, unreachable: dropped);
        }

        StopAdvertising(client);
        client.State.Discovery = null;
    }

    /// <summary>Ends whatever links two clients: connections both ways, requests either way.</summary>
    private void Sever(InProcessNearbyConnections local, InProcessNearbyConnections remote, bool unreachable = false)
    {
        var localId = local.LocalEndpointId;
        var remoteId = remote.LocalEndpointId;
        local.State.Connections.Remove(remoteId);
        // The local client's own request is withdrawn without calling its callback, and the host's
        // half goes with it.
        local.State.Outgoing.Remove(remoteId);
        remote.State.PendingIncoming.Remove(localId);
        if (local.State.PendingIncoming.Remove(remoteId))
        {
            Answer(remote, localId, unreachable ? ResponseStatus.ErrorEndpointNotConnected : ResponseStatus.Rejected, []);
        }

        // Posted without a liveness check, since the entry has just been removed and such a check
        // would suppress the notice.
        if (remote.State.Connections.Remove(localId, out var connection))
        {
            remote.Post(() => connection.Listener.OnRemoteEndpointDisconnected(localId));
        }

    }

    private void Answer(InProcessNearbyConnections requester, string hostId, ResponseStatus status, byte[] payload)
    {
        // Removing the entry before posting means a request is answered at most once; without an
        // entry nothing happens.
        if (requester.State.Outgoing.Remove(hostId, out var request))
        {
            var response = new ConnectionResponse(hostId, status, payload);
            requester.Post(() => request.Callback(response));
        }
    }

    private void TellFound(InProcessNearbyConnections seeker, InProcessNearbyConnections host, Advertising advertising)
    {
        // The session is captured now and compared when the callback runs, so a find is not
        // delivered to a later discovery by the same client.
        if (seeker.State.Discovery is not { } discovery)
        {
            return;
        }

        var details = new EndpointDetails(host.LocalEndpointId, ServiceId, advertising.Name);
        seeker.Post(() =>
        {
            if (StillDiscovering(seeker, discovery))
            {
                discovery.Listener.OnEndpointFound(details);
            }
        });
    }

    private void TellLost(InProcessNearbyConnections seeker, string hostId)
    {
        if (seeker.State.Discovery is not { } discovery)
        {
            return;
        }

        seeker.Post(() =>
        {
            if (StillDiscovering(seeker, discovery))
            {
                discovery.Listener.OnEndpointLost(hostId);
            }
        });
    }

    private bool StillDiscovering(InProcessNearbyConnections seeker, Discovery discovery)
    {
        lock (_gate)
        {
            // Compares identity, because records compare by value with ==.
            return ReferenceEquals(seeker.State.Discovery, discovery);
        }
    }

    private bool StillConnected(InProcessNearbyConnections receiver, string from, Connection connection)
    {
        lock (_gate)
        {
            return receiver.State.Connections.TryGetValue(from, out var current) && ReferenceEquals(current, connection);
        }
    }
}
