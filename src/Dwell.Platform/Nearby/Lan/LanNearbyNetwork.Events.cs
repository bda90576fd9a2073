/*
 * Moves links through their states as connections, frames and datagrams arrive, and reports the
 * results to the main side. The two listeners queue their work through Later, except connection
 * requests, which are answered at once on the transport's thread. An incoming link goes from
 * AwaitingRequest to Pending and becomes Connected by the Accept command; an outgoing one goes
 * from Connecting to AwaitingAnswer to Connected. Queries reach the discovery socket, but answers
 * leave from and arrive at the game socket.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Dwell.Platform.Nearby.Lan;

/// <summary>
/// What arrives from the network. LiteNetLib calls the listeners below on its own threads; they only copy the
/// bytes (its readers are recycled after the call) and queue the handling for the network thread.
/// </summary>
internal sealed partial class LanNearbyNetwork
{
    /// <summary>
    /// Leaves 4096 bytes beyond the largest payload for what a frame carries around it, such as the
    /// id and name in a request.
    /// </summary>
    private const int MaxFrameBytes = NearbyLimits.MaxPayloadBytes + 4096;

    /// <summary>
    /// Runs on LiteNetLib's thread: the transport accepts every well-formed attempt at once (an accept made later
    /// from another thread races with the joiner's first packets). Whether the room takes requests is decided on
    /// the network thread when the connection comes up.
    /// </summary>
    private void OnTransportRequest(LiteConnectionRequest request)
    {
        var key = request.Data.GetRemainingBytes();
        if (!NearbyWire.TryReadConnectKey(key, out var serviceId))
        {
            Refusal("malformed connection attempt", $"Nearby: malformed connection attempt from {request.RemoteEndPoint} dropped");
            request.RejectForce();
        }
        else if (serviceId != _settings.ServiceId)
        {
            // A well-formed key for another service gets a status the joiner can read, while a
            // malformed one above is dropped without a reason.
            request.Reject(NearbyWire.Refusal(ResponseStatus.ErrorEndpointNotConnected));
        }
        else
        {
            request.Accept();
        }
    }

    private void OnTransportConnected(LiteNetPeer peer)
    {
        // Connect registers its peers in `_links` beforehand, so an unknown peer here is one that
        // came in from outside.
        if (!_links.TryGetValue(peer, out var link))
        {
            OnIncomingConnected(peer);
            return;
        }

        if (link.Outgoing && link.State == LinkState.Connecting)
        {
            // The request can only go out once the transport is up, which is why name and payload
            // waited in the link. The payload is let go afterwards, and the new state lets an
            // Accept frame through.
            peer.Send(NearbyWire.Request(_localEndpointId, link.Name, link.RequestPayload), DeliveryMethod.ReliableOrdered);
            link.RequestPayload = [];
            link.State = LinkState.AwaitingAnswer;
            _sentSomething = true;
        }
    }

    private void OnIncomingConnected(LiteNetPeer peer)
    {
        var link = new Link(peer, outgoing: false, LinkState.AwaitingRequest, Now);
        // Registered before the checks, so the counts below include this link and Refuse can take
        // it out again the usual way.
        _links[peer] = link;
        // The transport accepted on its own thread without looking at this, so a connection can
        // come up when nothing is advertised.
        if (_advertising is null)
        {
            Refuse(link, ResponseStatus.Rejected);
            return;
        }

        var silent = _links.Values.Where(l => l.State == LinkState.AwaitingRequest).ToList();
        // The new link is in the count: with a limit of 4, the fifth silent connection from one
        // address is refused.
        if (silent.Count(l => l.Peer.Address.Equals(peer.Address)) > _settings.MaxSilentPeersPerAddress)
        {
            Refusal("silent connections", $"Nearby: {peer.Address} holds more than {_settings.MaxSilentPeersPerAddress} connections that sent no request; refused");
            Refuse(link, ResponseStatus.Rejected);
            return;
        }

        if (_links.Values.Count(l => l.State is LinkState.AwaitingRequest or LinkState.Pending) > _settings.MaxPendingPeers)
        {
            // Full: a connection that has said nothing yet gives its slot up first, so a flood of silent ones
            // cannot keep a joiner with a request out.
            var oldest = silent.Where(l => l != link).MinBy(l => l.Since);
            // If no other link is silent, the rest are all Pending requests, so the newcomer is
            // the one refused. Otherwise the longest silent one goes and the newcomer stays, which
            // brings the count back to the limit.
            Refuse(oldest ?? link, oldest is null ? ResponseStatus.Rejected : ResponseStatus.ErrorInternal);
        }
    }

    private void OnTransportDisconnected(LiteNetPeer peer, DisconnectReason reason, byte[] data)
    {
        // No link means this side closed it already and the main side needs no further word.
        if (!_links.TryGetValue(peer, out var link))
        {
            return;
        }

        Forget(link);
        var id = link.EndpointId;
        var token = link.Token;
        switch (link.State)
        {
            case LinkState.Connecting:
            case LinkState.AwaitingAnswer:
                // Only these two reasons can carry the other side's status. Others, such as a
                // timeout, are reported as an endpoint that is not connected.
                var status = reason is DisconnectReason.ConnectionRejected or DisconnectReason.RemoteConnectionClose
                    ? NearbyWire.ReadRefusal(data)
                    : ResponseStatus.ErrorEndpointNotConnected;
                _main.Log(Engine.LogLevel.Info, $"Nearby: request to {id} ended with {status} ({reason})");
                Answer(id!, token, status);
                break;
            case LinkState.Pending:
                // A request that was shown but not accepted is withdrawn; there is no token to
                // report yet, as Accept sets it.
                _main.Post(m => m.OnRequestWithdrawn(id!));
                break;
            case LinkState.Connected:
                _main.Log(Engine.LogLevel.Info, $"Nearby: endpoint {id} disconnected ({reason})");
                _main.Post(m => m.OnDisconnected(id!, token));
                break;
            // The main side has not heard of a link without a request, so there is nothing to
            // report.
            case LinkState.AwaitingRequest:
            default:
                break;
        }
    }

    private void OnFrame(LiteNetPeer peer, byte[] frame)
    {
        // Frames still queued when their link was closed end here.
        if (!_links.TryGetValue(peer, out var link))
        {
            return;
        }

        if (!NearbyWire.TrySplitFrame(frame, out var kind, out var body))
        {
            Refusal("malformed frame", $"Nearby: malformed frame of {frame.Length} bytes from {Describe(link)} dropped");
            return;
        }

        // A frame counts only in the state that expects it. A second Accept, for example, finds
        // the link Connected and falls to the default branch, which logs it and leaves the link
        // open.
        switch (link.State, kind)
        {
            case (LinkState.AwaitingRequest, FrameKind.Request):
                OnRequestFrame(link, frame);
                break;
            case (LinkState.AwaitingAnswer, FrameKind.Accept):
                link.State = LinkState.Connected;
                // Id and token are copied out of the link because the posted action runs later and
                // should carry the values of this moment.
                var id = link.EndpointId!;
                var token = link.Token;
                _main.Post(m => m.OnResponse(id, token, ResponseStatus.Accepted, body));
                break;
            case (LinkState.Connected, FrameKind.Data):
                var from = link.EndpointId!;
                var messageToken = link.Token;
                _main.Post(m => m.OnMessage(from, messageToken, body));
                break;
            default:
                Refusal("unexpected frame", $"Nearby: unexpected {kind} frame from {Describe(link)} while {link.State} dropped");
                break;
        }
    }

    private void OnRequestFrame(Link link, byte[] frame)
    {
        if (!NearbyWire.TryReadRequest(frame, out var endpointId, out var name, out var payload))
        {
            // The link stays in AwaitingRequest, so the peer may still send a valid request until
            // housekeeping closes it for taking too long.
            Refusal("malformed request", $"Nearby: malformed request from {link.Peer.Address} dropped");
            return;
        }

        // Covers an id held by any link, including our own outgoing request to that device, as
        // well as our own id. The refused link has no EndpointId yet, so closing it leaves the
        // existing entry in place and posts no withdrawal.
        if (_byEndpoint.ContainsKey(endpointId) || endpointId == _localEndpointId)
        {
            Refuse(link, ResponseStatus.ErrorAlreadyConnected);
            return;
        }

        if (_advertising is not { } advertising)
        {
            Refuse(link, ResponseStatus.Rejected);
            return;
        }

        link.EndpointId = endpointId;
        link.Name = name;
        // From here the request timeout no longer applies. The link waits until it is accepted,
        // refused or disconnected.
        link.State = LinkState.Pending;
        _byEndpoint[endpointId] = link;
        _main.Post(m => m.OnRequestArrived(advertising.Generation, endpointId, name, payload));
    }

    /// <summary>
    /// Datagrams that are no query for this service, or that come while nothing is advertised, are
    /// ignored without a log line.
    /// </summary>
    private void OnDiscoveryDatagram(IPEndPoint from, byte[] data)
    {
        if (_advertising is { } advertising && _game is { } game &&
            NearbyWire.TryReadQuery(data, out var serviceId) && serviceId == _settings.ServiceId)
        {
            advertising.Queried(from, Now);
            // Sent from the game socket, so the source address the discoverer sees is the one it
            // must connect to.
            game.SendUnconnectedMessage(NearbyWire.Answer(_settings.ServiceId, _localEndpointId, advertising.Name), from);
        }
    }

    /// <summary>
    /// Handles answers and Gone messages, and only while discovery runs. A result is posted for a
    /// new endpoint or a changed name, not for each answer.
    /// </summary>
    private void OnGameDatagram(IPEndPoint from, byte[] data)
    {
        if (_discovery is not { } discovery)
        {
            return;
        }

        if (NearbyWire.TryReadAnswer(data, out var serviceId, out var endpointId, out var name))
        {
            if (serviceId != _settings.ServiceId || endpointId == _localEndpointId)
            {
                return;
            }

            if (discovery.Found.TryGetValue(endpointId, out var known))
            {
                if (!known.Address.Equals(from))
                {
                    // The same advertiser heard on a second path (loopback and LAN), or someone else using its id.
                    return;
                }

                // Each answer from the known address pushes the loss timeout back, even when the
                // name is unchanged and nothing is posted.
                known.LastSeen = Now;
                if (known.Name == name)
                {
                    return;
                }

                known.Name = name;
            }
            else if (discovery.Found.Count >= MaxFoundEndpoints)
            {
                // A flood of forged answers must not grow without bound.
                return;
            }
            else
            {
                discovery.Found[endpointId] = new FoundEndpoint(name, from, Now);
                // Connect reads this table, which outlives the discovery session; a newly found
                // endpoint replaces an address kept from an earlier one.
                _addresses[endpointId] = from;
            }

            _main.Log(Engine.LogLevel.Info, $"Nearby: found \"{name}\" ({endpointId}) at {from}");
            _main.Post(m => m.OnEndpointFound(discovery.Generation, new EndpointDetails(endpointId, serviceId, name)));
        }
        else if (NearbyWire.TryReadGone(data, out serviceId, out endpointId))
        {
            // Counts only from the address the endpoint was found at, so a Gone sent from
            // elsewhere cannot remove it.
            if (serviceId == _settings.ServiceId && discovery.Found.TryGetValue(endpointId, out var known) && known.Address.Equals(from))
            {
                LoseEndpoint(discovery, endpointId, "stopped advertising");
            }
        }
    }

    /// <summary>
    /// An incoming link has no id before its request is read, so its address stands in for it.
    /// </summary>
    private static string Describe(Link link) => link.EndpointId ?? link.Peer.Address.ToString();

    /// <summary>Listener of the connection socket.</summary>
    private sealed class GameEvents(LanNearbyNetwork network) : ILiteNetEventListener
    {
        public void OnConnectionRequest(LiteConnectionRequest request) => network.OnTransportRequest(request);

        public void OnPeerConnected(LiteNetPeer peer) => network.Later(() => network.OnTransportConnected(peer));

        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
        {
            // The bytes are copied here because the reader is not valid later. Extra data longer
            // than 16 bytes is treated as none.
            var data = disconnectInfo.AdditionalData is { AvailableBytes: > 0 and <= 16 } extra ? extra.GetRemainingBytes() : [];
            var reason = disconnectInfo.Reason;
            network.Later(() => network.OnTransportDisconnected(peer, reason, data));
        }

        public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
        {
            // Checked before the copy, so an oversized frame costs no buffer of its size. The
            // connection stays open.
            if (reader.AvailableBytes > MaxFrameBytes)
            {
                network.Refusal("frame over the limit", $"Nearby: frame of {reader.AvailableBytes} bytes from {peer.Address} is over the limit; dropped");
                return;
            }

            var frame = reader.GetRemainingBytes();
            network.Later(() => network.OnFrame(peer, frame));
        }

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
        {
            // Larger datagrams are dropped without a word, before anything is copied or queued.
            if (reader.AvailableBytes <= MaxUnconnectedBytes)
            {
                var data = reader.GetRemainingBytes();
                network.Later(() => network.OnGameDatagram(remoteEndPoint, data));
            }
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
            network.Refusal("network error", $"Nearby: network error {socketError} with {endPoint}");

        public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
        {
        }

        public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
        {
        }

        public void OnMessageDelivered(LiteNetPeer peer, object userData)
        {
        }
    }

    /// <summary>Listener of the shared discovery socket: queries only, never connections.</summary>
    private sealed class DiscoveryEvents(LanNearbyNetwork network) : ILiteNetEventListener
    {
        public void OnConnectionRequest(LiteConnectionRequest request) => request.RejectForce();

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
        {
            if (reader.AvailableBytes <= MaxUnconnectedBytes)
            {
                var data = reader.GetRemainingBytes();
                network.Later(() => network.OnDiscoveryDatagram(remoteEndPoint, data));
            }
        }

        /// <summary>
        /// Connection requests are refused above, so a peer that shows up on this socket all the
        /// same is disconnected at once.
        /// </summary>
        public void OnPeerConnected(LiteNetPeer peer) => peer.Disconnect();

        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
        {
        }

        public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
        {
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
        {
        }

        public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
        {
        }

        public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
        {
        }

        public void OnMessageDelivered(LiteNetPeer peer, object userData)
        {
        }
    }

    /// <summary>
    /// The work is queued before the signal, so the woken loop finds it. Several signals may merge
    /// into one, which is fine because each pass empties the queue.
    /// </summary>
    private void Later(Action work)
    {
        _inbox.Enqueue(work);
        _wake.Set();
    }
}
