/*
 * Turns the main side's requests into link states, socket sends and posted replies. The methods
 * share the link tables, the address table and the two session objects without locks, so they must
 * run one at a time on the network thread. Connect opens an outgoing link that the event handlers
 * carry further, while Accept finishes an incoming one those handlers prepared. Links that end
 * from this side pass through Close, and outcomes go back by `_main.Post` with the caller's token
 * or generation.
 */
using System.Net;

namespace Dwell.Platform.Nearby.Lan;

/// <summary>What the main side asks of the network thread; each runs on that thread, in the order asked.</summary>
internal sealed partial class LanNearbyNetwork
{
    /// <summary>
    /// Calls back on the network thread, with null once the socket runs and otherwise the text of
    /// the failure.
    /// </summary>
    public void Start(Action<string?> done)
    {
        EnsureGameSocket();
        done(_gameFailure);
    }

    public void Advertise(long generation, string name, TimeSpan? duration)
    {
        if (!EnsureGameSocket())
        {
            _main.Post(m => m.OnAdvertisingResult(generation, new AdvertisingResult(false, name, "no network: " + _gameFailure)));
            return;
        }

        // The game socket comes first because answers to queries leave from it; this second socket
        // only hears the queries.
        if (!EnsureDiscoverySocket())
        {
            var why = $"cannot listen for discovery on UDP {_settings.DiscoveryBindAddress}:{_settings.DiscoveryPort}";
            _main.Post(m => m.OnAdvertisingResult(generation, new AdvertisingResult(false, name, why)));
            return;
        }

        // A fresh advertising session starts without the requests of the last one: the app forgot them.
        RefusePending();
        // The new object starts with no queriers, so discoverers of a replaced session get no Gone
        // message. They learn a changed name from the next answer, since the endpoint id stays the
        // same.
        _advertising = new Advertising(generation, name, Until(duration));
        _main.Log(Engine.LogLevel.Info, $"Nearby: advertising \"{name}\" as {_localEndpointId}, discovery on UDP port {_settings.DiscoveryPort}");
        _main.Post(m => m.OnAdvertisingResult(generation, new AdvertisingResult(true, name, "advertising")));
    }

    public void StopAdvertising() => StopAdvertisingInternal();

    public void Discover(long generation, TimeSpan? duration)
    {
        if (!EnsureGameSocket())
        {
            _main.Log(Engine.LogLevel.Error, $"Error in StartDiscovery ()\nno network: {_gameFailure}");
            return;
        }

        // Starts with nothing found and a NextQuery of 0, so the next housekeeping pass can send
        // the first query. Addresses found earlier stay usable.
        _discovery = new Discovery(generation, Until(duration));
    }

    /// <summary>
    /// Leaves `_addresses` alone, so Connect still reaches an endpoint that was found before
    /// discovery stopped.
    /// </summary>
    public void StopDiscovery() => _discovery = null;

    /// <summary>
    /// Each early exit answers with the caller's token; otherwise the answer comes later from the
    /// event handlers.
    /// </summary>
    public void Connect(string endpointId, string name, byte[] payload, long token)
    {
        if (!EnsureGameSocket())
        {
            Answer(endpointId, token, ResponseStatus.ErrorNetworkNotConnected);
            return;
        }

        if (_byEndpoint.ContainsKey(endpointId))
        {
            Answer(endpointId, token, ResponseStatus.ErrorAlreadyConnected);
            return;
        }

        if (!_addresses.TryGetValue(endpointId, out var address))
        {
            _main.Log(Engine.LogLevel.Warning, $"Nearby: no endpoint {endpointId} has been discovered (or it was lost)");
            Answer(endpointId, token, ResponseStatus.ErrorEndpointNotConnected);
            return;
        }

        // Returns before the handshake is over. The outcome arrives later as a queued connected or
        // disconnected event.
        var peer = _game!.Connect(address, NearbyWire.ConnectKey(_settings.ServiceId));
        if (peer is null)
        {
            Answer(endpointId, token, ResponseStatus.ErrorEndpointNotConnected);
            return;
        }

        if (_links.ContainsKey(peer))
        {
            // LiteNetLib keeps one peer per address: a connection with that device exists already.
            Answer(endpointId, token, ResponseStatus.ErrorAlreadyConnected);
            return;
        }

        var link = new Link(peer, outgoing: true, LinkState.Connecting, Now)
        {
            EndpointId = endpointId,
            Token = token,
            Name = name,
            RequestPayload = payload,
        };
        // That event is queued behind this command, so the link is registered before it is
        // handled. A peer missing from this table would be taken for an incoming connection.
        _links[peer] = link;
        _byEndpoint[endpointId] = link;
        _sentSomething = true;
    }

    /// <summary>
    /// Only a Pending link can be accepted. If the requester has gone, the token is reported as
    /// disconnected so the caller is not left waiting.
    /// </summary>
    public void Accept(string endpointId, byte[] payload, long token)
    {
        if (!_byEndpoint.TryGetValue(endpointId, out var link) || link.State != LinkState.Pending)
        {
            _main.Log(Engine.LogLevel.Warning, $"Nearby: endpoint {endpointId} left before its request was accepted");
            _main.Post(m => m.OnDisconnected(endpointId, token));
            return;
        }

        link.State = LinkState.Connected;
        link.Token = token;
        // Ordered delivery puts this frame ahead of later data; the joiner drops data frames that
        // come before the accept.
        link.Peer.Send(NearbyWire.Accept(payload), LiteNetLib.DeliveryMethod.ReliableOrdered);
        _sentSomething = true;
    }

    /// <summary>
    /// The frame is built once for all recipients. One that is not connected is logged and skipped,
    /// and the rest still get it.
    /// </summary>
    public void Send(IReadOnlyList<string> endpointIds, byte[] payload)
    {
        var frame = NearbyWire.Data(payload);
        foreach (var endpointId in endpointIds)
        {
            if (_byEndpoint.TryGetValue(endpointId, out var link) && link.State == LinkState.Connected)
            {
                link.Peer.Send(frame, LiteNetLib.DeliveryMethod.ReliableOrdered);
                _sentSomething = true;
            }
            else
            {
                _main.Log(Engine.LogLevel.Warning, $"Error in SendReliable ()\nendpoint {endpointId} is not connected; message dropped");
            }
        }
    }

    public void Disconnect(string endpointId)
    {
        if (_byEndpoint.TryGetValue(endpointId, out var link))
        {
            // A refusal status goes only to an incoming request still waiting: Pending gives
            // Rejected, while an outgoing or Connected link closes without one.
            Close(link, link.Outgoing || link.State == LinkState.Connected ? null : ResponseStatus.Rejected);
        }
    }

    public void StopAll() => StopAllInternal();

    /// <param name="refusal">What requesters still waiting hear: the host chose to stop, or it is going away.</param>
    private void StopAllInternal(ResponseStatus refusal = ResponseStatus.Rejected)
    {
        // Close removes from `_links`, so the loop needs a copy.
        foreach (var link in _links.Values.ToList())
        {
            Close(link, link.Outgoing || link.State == LinkState.Connected ? null : refusal);
        }

        // Must follow the loop: this call refuses waiting links with Rejected, which would replace
        // the status passed in as `refusal`.
        StopAdvertisingInternal();
        _discovery = null;

        _addresses.Clear();
    }

    private void StopAdvertisingInternal()
    {
        if (_advertising is { } advertising && _game is { } game)
        {
            // Tell the discoverers heard lately, so they see the room go at once rather than after a timeout.
            var gone = NearbyWire.Gone(_settings.ServiceId, _localEndpointId);
            foreach (var querier in advertising.Queriers)
            {
                game.SendUnconnectedMessage(gone, querier);
            }
        }

        _advertising = null;
        StopDiscoverySocket();
        RefusePending();
    }

    /// <summary>
    /// Both states belong to incoming links that were not accepted yet, so connected peers and
    /// outgoing requests survive the end of advertising.
    /// </summary>
    private void RefusePending()
    {
        foreach (var link in _links.Values.Where(l => l.State is LinkState.AwaitingRequest or LinkState.Pending).ToList())
        {
            Refuse(link, ResponseStatus.Rejected);
        }
    }

    /// <summary>
    /// Null, zero and negative durations mean no end. With Now at 100, a duration of 30 s gives
    /// 130.
    /// </summary>
    private double Until(TimeSpan? duration) =>
        duration is { } d && d > TimeSpan.Zero ? Now + d.TotalSeconds : double.PositiveInfinity;

    private void Answer(string endpointId, long token, ResponseStatus status) =>
        _main.Post(m => m.OnResponse(endpointId, token, status, []));

    /// <summary>Ends a link that was not accepted, telling the requester why.</summary>
    private void Refuse(Link link, ResponseStatus status) => Close(link, status);

    /// <summary>Forgets a link and closes its transport; a refusal status travels with the close.</summary>
    private void Close(Link link, ResponseStatus? refusal)
    {
        // Forgetting first means the transport's later disconnect event finds no link and is
        // ignored, so a close from this side posts no OnDisconnected. The link keeps its state,
        // which the next check reads.
        Forget(link);
        if (link.State == LinkState.Pending)
        {
            _main.Post(m => m.OnRequestWithdrawn(link.EndpointId!));
        }

        if (refusal is { } status)
        {
            _game?.DisconnectPeer(link.Peer, NearbyWire.Refusal(status));
        }
        else
        {
            _game?.DisconnectPeer(link.Peer);
        }

        _sentSomething = true;
    }

    private void Forget(Link link)
    {
        _links.Remove(link.Peer);
        // The id is freed only while it still points at this link, so an old link cannot remove a
        // newer one with the same id.
        if (link.EndpointId is { } id && _byEndpoint.TryGetValue(id, out var current) && current == link)
        {
            _byEndpoint.Remove(id);
        }
    }
}
