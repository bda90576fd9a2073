namespace Dwell.Platform.Nearby.InProcess;

/// <summary>
/// The air between in-process nearby clients: devices in one process advertise, discover, connect and exchange
/// messages through it, each callback posted to the receiving device's callback queue. Deterministic (endpoint
/// ids are handed out in order) and with faults to inject: an endpoint that drops off the network, requests that
/// a host refuses, a device without a network.
/// </summary>
public sealed partial class InProcessNearbyNetwork
{
    private readonly object _gate = new();
    private readonly Dictionary<string, InProcessNearbyConnections> _clients = [];
    private readonly HashSet<string> _refusing = [];
    private long _nextTicket;
    private int _nextEndpoint;

    public string ServiceId { get; init; } = "dwell.nearby";

    public string AppBundleId { get; init; } = "dwell";

    /// <summary>A client for <paramref name="device"/>, with the next endpoint id ("ep1", "ep2"...) unless one is given.</summary>
    public InProcessNearbyConnections CreateClient(Engine.Device device, string? endpointId = null)
    {
        ArgumentNullException.ThrowIfNull(device);
        lock (_gate)
        {
            endpointId ??= "ep" + ++_nextEndpoint;
            if (_clients.ContainsKey(endpointId))
            {
                throw new ArgumentException($"endpoint id {endpointId} is taken", nameof(endpointId));
            }

            var client = new InProcessNearbyConnections(this, device, endpointId);
            _clients[endpointId] = client;
            device.GetSystem<InProcessNearbyTimer>().Add(client);
            return client;
        }
    }

    /// <summary>
    /// The endpoint vanishes as a phone walking out of range would: discoverers see it lost, its connections end
    /// (each peer is told of the disconnection), requests waiting for it fail with "ErrorEndpointNotConnected"
    /// and its own requests are withdrawn. It has no network until <see cref="Restore"/>.
    /// </summary>
    public void DropEndpoint(string endpointId)
    {
        lock (_gate)
        {
            if (_clients.TryGetValue(endpointId, out var client) && !client.State.Offline)
            {
                EndEverything(client, dropped: true);
                client.State.Offline = true;
            }
        }
    }

    /// <summary>Gives a dropped or offline endpoint its network back (it advertises and discovers again only when asked).</summary>
    public void Restore(string endpointId)
    {
        lock (_gate)
        {
            if (_clients.TryGetValue(endpointId, out var client))
            {
                client.State.Offline = false;
            }
        }
    }

    /// <summary>Takes a client off the network from the start: its requests fail with "ErrorNetworkNotConnected".</summary>
    public void SetOffline(string endpointId)
    {
        lock (_gate)
        {
            if (_clients.TryGetValue(endpointId, out var client))
            {
                EndEverything(client, dropped: true);
                client.State.Offline = true;
            }
        }
    }

    /// <summary>While set, every request to <paramref name="endpointId"/> is answered "Rejected" without reaching its host.</summary>
    public void RefuseRequestsTo(string endpointId, bool refuse = true)
    {
        lock (_gate)
        {
            if (refuse)
            {
                _refusing.Add(endpointId);
            }
            else
            {
                _refusing.Remove(endpointId);
            }
        }
    }

    private long Ticket() => ++_nextTicket;

    /// <summary>The mutable part of one client; only touched under the network's lock.</summary>
    internal sealed class ClientState
    {
        public bool Offline { get; set; }

        public Advertising? Advertising { get; set; }

        public Discovery? Discovery { get; set; }

        /// <summary>Requests that reached this host and wait for acceptance, by requester.</summary>
        public Dictionary<string, Request> PendingIncoming { get; } = [];

        /// <summary>This device's requests waiting for an answer, by host.</summary>
        public Dictionary<string, Request> Outgoing { get; } = [];

        public Dictionary<string, Connection> Connections { get; } = [];
    }

    internal sealed record Advertising(long Generation, string Name, double Until, Action<AdvertisingResult> ResultCallback, Action<ConnectionRequest> RequestCallback);

    internal sealed record Discovery(long Generation, double Until, IDiscoveryListener Listener);

    internal sealed record Request(long Token, string Name, byte[] Payload, Action<ConnectionResponse> Callback, IMessageListener Listener);

    internal sealed record Connection(long Token, IMessageListener Listener);
}
