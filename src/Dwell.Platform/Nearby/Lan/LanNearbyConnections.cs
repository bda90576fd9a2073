/*
 * Offers nearby connections over the local network by keeping the device-thread view of sessions,
 * requests and connections and queuing the matching work for LanNearbyNetwork. A typical operation
 * checks its arguments, updates the fields and enqueues a delegate; results return through
 * MainSide and are matched by number against those fields. The numbers all come from _nextTicket,
 * so a session, a request and an accepted connection do not share one. An endpoint id moves to
 * _connections from _outgoing when the remote host accepts, or from _pendingIncoming when this
 * device does. The fields have no lock and must stay on the device's thread.
 */
using System.Security.Cryptography;
using Dwell.Engine;

namespace Dwell.Platform.Nearby.Lan;

/// <summary>
/// Nearby connections over UDP on the local network (LiteNetLib). Advertisers listen for discovery queries on a
/// shared port bound with address reuse and answer from their own connection socket; discoverers broadcast the
/// query to 127.255.255.255 and the LAN broadcast addresses and connect to whoever answered. A request stays
/// pending in this protocol (the transport connection is up at once) until the host accepts it, so a host may
/// take as long as it likes.
/// </summary>
/// <remarks>
/// The public operations and every callback run on the device's thread; the sockets belong to a network thread
/// (<see cref="LanNearbyNetwork"/>). Sessions carry a generation or token, so an event that was already on its way
/// when the app stopped or disconnected is dropped here instead of reaching a listener that is gone.
/// </remarks>
public sealed partial class LanNearbyConnections : INearbyConnections, IDisposable
{
    private readonly Device _device;
    private readonly LanNearbyNetwork _network;

    // Main-thread state: which sessions and connections are live.
    private long _nextTicket;
    /// <summary>
    /// Null while not advertising. A new start replaces the whole record, so events with the old
    /// generation no longer match.
    /// </summary>
    private AdvertisingSession? _advertising;
    private DiscoverySession? _discovery;
    /// <summary>
    /// Requesters the app has been told of but has not accepted; emptied when advertising ends.
    /// </summary>
    private readonly HashSet<string> _pendingIncoming = [];
    private readonly Dictionary<string, OutgoingRequest> _outgoing = [];
    /// <summary>
    /// Holds connections made in both directions, those this device asked for and those it
    /// accepted.
    /// </summary>
    private readonly Dictionary<string, Connection> _connections = [];

    public LanNearbyConnections(Device device, LanNearbySettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(device);
        _device = device;
        Settings = settings ?? new LanNearbySettings();
        // Six random bytes become 12 lowercase hex digits, within the permitted length and
        // characters. A configured id goes through the same check.
        LocalEndpointId = Settings.LocalEndpointId ?? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
        if (!NearbyWire.IsValidEndpointId(LocalEndpointId))
        {
            throw new ArgumentException($"\"{LocalEndpointId}\" is not a valid endpoint id (1 to 64 letters, digits or hyphens)", nameof(settings));
        }

        // Created after the id check, so a rejected id throws before there is a network to dispose
        // of.
        _network = new LanNearbyNetwork(Settings, LocalEndpointId, device.Clock, new MainSide(this));
    }

    public LanNearbySettings Settings { get; }

    public string ServiceId => Settings.ServiceId;

    public string AppBundleId => Settings.AppBundleId;

    /// <summary>This device's endpoint id, as the other devices see it.</summary>
    public string LocalEndpointId { get; }

    /// <summary>The connection socket's UDP port, 0 before it runs.</summary>
    internal int LocalPort => _network.LocalPort;

    public void Initialize(Action<INearbyConnections> onReady)
    {
        ArgumentNullException.ThrowIfNull(onReady);
        // Makes two hops: Start runs on the network side, and its failure text, or null, is posted
        // back so that Ready runs in the device's callback phase.
        _network.Enqueue(n => n.Start(failure => Post(m => m.Ready(onReady, failure))));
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
        // An invalid name is refused before anything is stopped, so a session already running
        // carries on. The refusal is posted, like other results, instead of being called from
        // inside this method.
        if (!NearbyWire.IsValidName(name))
        {
            _device.Log.Error($"Error in StartAdvertising ()\nroom name \"{name}\" must be 1 to {NearbyLimits.MaxNameLength} characters without control characters");
            var refused = new AdvertisingResult(false, name ?? string.Empty, "invalid room name");
            Post(_ => resultCallback(refused));
            return;
        }

        // Drops the requests pending on the previous session; its number is then out of date, so
        // its late events are ignored.
        StopAdvertisingSession();
        var session = new AdvertisingSession(++_nextTicket, resultCallback, connectionRequestCallback);
        _advertising = session;
        // The delegate captures the local session, since the field may have changed by the time it
        // runs. The callbacks stay here and just the generation crosses over.
        _network.Enqueue(n => n.Advertise(session.Generation, name, duration));
    }

    public void StopAdvertising()
    {
        // Clearing the state here takes effect at once: events queued before the network handles
        // the stop find no session.
        StopAdvertisingSession();
        _network.Enqueue(static n => n.StopAdvertising());
    }

    public void StartDiscovery(string serviceId, TimeSpan? duration, IDiscoveryListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        // A different service id is only warned about; discovery still starts, for this client's
        // own service.
        if (serviceId != ServiceId)
        {
            _device.Log.Warning($"Nearby: discovery asked for service \"{serviceId}\"; this client runs \"{ServiceId}\"");
        }

        var session = new DiscoverySession(++_nextTicket, listener);
        _discovery = session;
        _network.Enqueue(n => n.Discover(session.Generation, duration));
    }

    public void StopDiscovery(string serviceId)
    {
        // Known endpoints are not reported as lost, because later events find no session to
        // deliver to.
        _discovery = null;
        _network.Enqueue(static n => n.StopDiscovery());
    }

    public void SendConnectionRequest(
        string name,
        string remoteEndpointId,
        byte[] payload,
        Action<ConnectionResponse> responseCallback,
        IMessageListener listener)
    {
        ArgumentNullException.ThrowIfNull(payload);
        ArgumentNullException.ThrowIfNull(responseCallback);
        ArgumentNullException.ThrowIfNull(listener);
        var status = CheckRequest(name, remoteEndpointId, payload);
        if (status is { } refused)
        {
            var response = new ConnectionResponse(remoteEndpointId ?? string.Empty, refused, []);
            Post(_ => responseCallback(response));
            return;
        }

        var request = new OutgoingRequest(++_nextTicket, responseCallback, listener);
        // Recorded before the work is queued, so the response finds its entry and a second request
        // to this endpoint gets ErrorAlreadyConnected.
        _outgoing[remoteEndpointId] = request;
        // The delegate runs later on another thread, so it needs bytes the caller cannot change
        // meanwhile.
        var copy = payload.ToArray();
        _network.Enqueue(n => n.Connect(remoteEndpointId, name, copy, request.Token));
    }

    public void AcceptConnectionRequest(string remoteEndpointId, byte[] payload, IMessageListener listener)
    {
        ArgumentNullException.ThrowIfNull(payload);
        ArgumentNullException.ThrowIfNull(listener);
        // Checked before the pending entry is removed, so after an oversized payload the host can
        // still accept the request with a smaller one.
        if (payload.Length > NearbyLimits.MaxPayloadBytes)
        {
            _device.Log.Error($"Error in AcceptConnectionRequest ()\n{NearbyLimits.TooLarge(payload.Length)}");
            return;
        }

        if (remoteEndpointId is null || !_pendingIncoming.Remove(remoteEndpointId))
        {
            _device.Log.Error($"Error in AcceptConnectionRequest ()\nno pending request from endpoint {remoteEndpointId}");
            return;
        }

        // The accepting side uses a new ticket as its token and hands it to the network, since it
        // has no outgoing request to take one from.
        var connection = new Connection(++_nextTicket, listener);
        // The connection counts as live from here on, so SendReliable accepts this endpoint right
        // after the call.
        _connections[remoteEndpointId] = connection;
        var copy = payload.ToArray();
        _network.Enqueue(n => n.Accept(remoteEndpointId, copy, connection.Token));
    }

    public void SendReliable(IReadOnlyList<string> remoteEndpointIds, byte[] payload)
    {
        ArgumentNullException.ThrowIfNull(remoteEndpointIds);
        ArgumentNullException.ThrowIfNull(payload);
        if (payload.Length > NearbyLimits.MaxPayloadBytes)
        {
            _device.Log.Error($"Error in SendReliable ()\n{NearbyLimits.TooLarge(payload.Length)}");
            return;
        }

        // Unknown ids are logged and left out without failing the send: of three ids with one
        // unknown, two go to the network. If none remain, nothing is queued.
        var recipients = new List<string>(remoteEndpointIds.Count);
        foreach (var id in remoteEndpointIds)
        {
            if (id is not null && _connections.ContainsKey(id))
            {
                recipients.Add(id);
            }
            else
            {
                _device.Log.Warning($"Error in SendReliable ()\nendpoint {id} is not connected; message dropped");
            }
        }

        if (recipients.Count > 0)
        {
            var copy = payload.ToArray();
            _network.Enqueue(n => n.Send(recipients, copy));
        }
    }

    public void DisconnectFromEndpoint(string remoteEndpointId)
    {
        if (remoteEndpointId is null)
        {
            return;
        }

        // The single | matters: with || the first successful removal would skip the others and
        // could leave a stale entry behind.
        var known = _connections.Remove(remoteEndpointId) | _outgoing.Remove(remoteEndpointId) | _pendingIncoming.Remove(remoteEndpointId);
        if (!known)
        {
            _device.Log.Info($"Nearby: DisconnectFromEndpoint ({remoteEndpointId}): not connected");
        }

        // Queued even if the id was unknown here. The app's own listener gets no callback, since
        // its entry is already gone.
        _network.Enqueue(n => n.Disconnect(remoteEndpointId));
    }

    public void StopAllConnections()
    {
        // Cancelled requests are only logged; their response callbacks are not called, and late
        // answers find no entry.
        foreach (var endpointId in _outgoing.Keys)
        {
            _device.Log.Info($"Nearby: request to {endpointId} cancelled by StopAllConnections");
        }

        // All local state goes before the network is told, so events already on their way no
        // longer match anything.
        _advertising = null;
        _discovery = null;
        _pendingIncoming.Clear();
        _outgoing.Clear();
        _connections.Clear();
        _network.Enqueue(static n => n.StopAll());
    }

    /// <summary>Closes every connection and the sockets (gracefully, so peers see the disconnect at once).</summary>
    public void Dispose() => _network.Dispose();

    /// <summary>
    /// Returns null when the request may go ahead, otherwise the status to report; the first
    /// failing check decides.
    /// </summary>
    private ResponseStatus? CheckRequest(string name, string remoteEndpointId, byte[] payload)
    {
        if (payload.Length > NearbyLimits.MaxPayloadBytes)
        {
            _device.Log.Error($"Error in SendConnectionRequest ()\n{NearbyLimits.TooLarge(payload.Length)}");
            return ResponseStatus.ErrorInternal;
        }

        if (!NearbyWire.IsValidName(name))
        {
            _device.Log.Error($"Error in SendConnectionRequest ()\nplayer name \"{name}\" must be 1 to {NearbyLimits.MaxNameLength} characters without control characters");
            return ResponseStatus.ErrorInternal;
        }

        // ContainsKey throws on a null key, so the id has to be checked before the lookups below.
        if (!NearbyWire.IsValidEndpointId(remoteEndpointId))
        {
            _device.Log.Error($"Error in SendConnectionRequest ()\n\"{remoteEndpointId}\" is not an endpoint id");
            return ResponseStatus.ErrorEndpointNotConnected;
        }

        // A request waiting from that endpoint also blocks one to it; the app can accept the
        // waiting one instead.
        if (_outgoing.ContainsKey(remoteEndpointId) || _connections.ContainsKey(remoteEndpointId) || _pendingIncoming.Contains(remoteEndpointId))
        {
            return ResponseStatus.ErrorAlreadyConnected;
        }

        return null;
    }

    /// <summary>
    /// Changes local state only, so callers that want the network to stop must queue that
    /// themselves. Accepted connections stay open.
    /// </summary>
    private void StopAdvertisingSession()
    {
        _advertising = null;
        _pendingIncoming.Clear();
    }

    /// <summary>
    /// Callbacks go through the device's queue even when posted from its own thread, so app code
    /// runs in the callback phase.
    /// </summary>
    private void Post(Action<LanNearbyConnections> callback) => _device.Callbacks.Post(() => callback(this));

    private sealed class MainSide(LanNearbyConnections owner) : IMainSide
    {
        public void Post(Action<LanNearbyConnections> callback) => owner.Post(callback);

        /// <summary>
        /// The log write is posted as well, so the device's log is not written from the network
        /// thread.
        /// </summary>
        public void Log(LogLevel level, string message) => owner._device.Callbacks.Post(() => owner._device.Log.Write(level, message));
    }

    private sealed record AdvertisingSession(long Generation, Action<AdvertisingResult> ResultCallback, Action<ConnectionRequest> RequestCallback);

    private sealed record DiscoverySession(long Generation, IDiscoveryListener Listener);

    /// <summary>
    /// On acceptance the token and listener carry over into a Connection.
    /// </summary>
    private sealed record OutgoingRequest(long Token, Action<ConnectionResponse> Callback, IMessageListener Listener);

    private sealed record Connection(long Token, IMessageListener Listener);
}
