/*
 * Runs the loop that does the nearby service's work: it empties the queue, checks timeouts,
 * flushes grouped warnings and then pushes out what was sent. The constructor starts the thread,
 * and Dispose signals it to drain the queue once more, close the links and stop the sockets. The
 * connection socket is opened on first need and kept until shutdown, while the discovery socket
 * lives only as long as advertising. Advertising and Discovery hold the state of one session each
 * and are replaced as a whole.
 */
using System.Collections.Concurrent;
using System.Net;
using Dwell.Engine;
using LiteNetLib;

namespace Dwell.Platform.Nearby.Lan;

/// <summary>
/// The network side of the LAN nearby service: one thread owns the sockets and every piece of protocol state.
/// The main side hands it commands, LiteNetLib's threads hand it copies of what arrived, both through one queue,
/// so nothing here takes a lock. What the main side must learn goes back through the device's callback queue.
/// </summary>
internal sealed partial class LanNearbyNetwork : IDisposable
{
    /// <summary>
    /// How long after its last query a discoverer still counts as listening and is told when
    /// advertising stops.
    /// </summary>
    private const double QuerierMemorySeconds = 10;
    private const int MaxQueriers = 64;
    private const int MaxFoundEndpoints = 256;
    /// <summary>
    /// Applies to datagrams outside a connection, on both sockets.
    /// </summary>
    private const int MaxUnconnectedBytes = 1500;

    private readonly LanNearbySettings _settings;
    private readonly string _localEndpointId;
    private readonly IClock _clock;
    private readonly IMainSide _main;
    private readonly ConcurrentQueue<Action> _inbox = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly Thread _thread;
    private readonly Platform.Network.LogLimiter _limiter;
    /// <summary>
    /// Written by the thread that disposes and read by the network thread, hence volatile.
    /// </summary>
    private volatile bool _stopping;

    // Owned by the network thread.
    private LiteNetManager? _game;
    /// <summary>
    /// Null while the connection socket runs; after a failed start it holds the text that callers
    /// report.
    /// </summary>
    private string? _gameFailure;
    private LiteNetManager? _discoverySocket;
    private Advertising? _advertising;
    private Discovery? _discovery;
    /// <summary>
    /// Worked out at the first query and then reused by later discovery sessions.
    /// </summary>
    private IReadOnlyList<IPAddress>? _queryTargets;
    /// <summary>
    /// Where Connect finds an endpoint id. Entries go when the endpoint is lost or everything is
    /// stopped, not when discovery ends.
    /// </summary>
    private readonly Dictionary<string, IPEndPoint> _addresses = [];
    // LiteNetLib peers compare equal by address; an old peer and the new one to the same device must not.
    private readonly Dictionary<LiteNetPeer, Link> _links = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Holds outgoing links from the start, but incoming ones only once their request has named an
    /// id.
    /// </summary>
    private readonly Dictionary<string, Link> _byEndpoint = [];
    /// <summary>
    /// Set by whatever queues a packet or closes a peer, and cleared by FlushSends at the end of
    /// the pass.
    /// </summary>
    private bool _sentSomething;

    public LanNearbyNetwork(LanNearbySettings settings, string localEndpointId, IClock clock, IMainSide main)
    {
        _settings = settings;
        _localEndpointId = localEndpointId;
        _clock = clock;
        _main = main;
        _limiter = new Platform.Network.LogLimiter(clock);
        Platform.Network.TransportLog.Install();
        _thread = new Thread(Run) { IsBackground = true, Name = "nearby-lan" };
        // Comes last because Run uses the fields set above.
        _thread.Start();
    }

    /// <summary>The connection socket's port once it runs (tests aim raw packets at it).</summary>
    public int LocalPort { get; private set; }

    /// <summary>Runs <paramref name="command"/> on the network thread, after everything queued before it.</summary>
    public void Enqueue(Action<LanNearbyNetwork> command)
    {
        _inbox.Enqueue(() => command(this));
        _wake.Set();
    }

    /// <summary>
    /// A second call returns at once. The first waits up to 3 seconds for the thread to finish its
    /// last drain and shutdown.
    /// </summary>
    public void Dispose()
    {
        if (_stopping)
        {
            return;
        }

        _stopping = true;
        _wake.Set();
        if (!_thread.Join(TimeSpan.FromSeconds(3)))
        {
            _main.Log(LogLevel.Warning, "Error in Dispose ()\nthe nearby network thread did not stop within 3 seconds");
        }

        _wake.Dispose();
    }

    private double Now => _clock.Now;

    /// <summary>A warning that a peer can provoke at will: a few of each kind, then a count.</summary>
    private void Refusal(string kind, string line) => _limiter.Write(kind, line, l => _main.Log(LogLevel.Warning, l));

    private void Run()
    {
        while (!_stopping)
        {
            // Wakes at once for queued work and otherwise after 50 ms, so timeouts are checked
            // even when nothing arrives.
            _wake.WaitOne(50);
            try
            {
                DrainInbox();
                Housekeeping();
                _limiter.Flush(l => _main.Log(LogLevel.Warning, l));
            }
            catch (Exception ex)
            {
                _main.Log(LogLevel.Error, $"Error in NearbyNetwork ()\n{ex}");
            }

            // Outside the try block, so packets queued before a failure still go out in this pass.
            FlushSends();
        }

        try
        {
            // Commands queued before the stop still run, so a Disconnect just ahead of Dispose is
            // carried out.
            DrainInbox();
            Shutdown();
        }
        catch (Exception ex)
        {
            _main.Log(LogLevel.Error, $"Error in NearbyNetwork.Shutdown ()\n{ex}");
        }
    }

    private void DrainInbox()
    {
        while (_inbox.TryDequeue(out var work))
        {
            // Caught for each item, so one that fails does not hold up those behind it.
            try
            {
                work();
            }
            catch (Exception ex)
            {
                _main.Log(LogLevel.Error, $"Error in NearbyNetwork ()\n{ex}");
            }
        }
    }

    private void FlushSends()
    {
        if (_sentSomething)
        {
            _sentSomething = false;
            // Wakes the transport's own thread instead of waiting for its next update; one call
            // serves all sends of a pass.
            _game?.TriggerUpdate();
        }
    }

    /// <summary>Starts the connection socket on first use; false (with the reason kept) when it cannot run.</summary>
    private bool EnsureGameSocket()
    {
        if (_game is not null)
        {
            return true;
        }

        // UnsyncedEvents has the listener called straight on the transport's threads, so nothing
        // here polls for events. Unconnected messages must be on for the answers to discovery
        // queries.
        var manager = new LiteNetManager(new GameEvents(this))
        {
            UnconnectedMessagesEnabled = true,
            UnsyncedEvents = true,
            AutoRecycle = true,
            IPv6Enabled = false,
            DisconnectTimeout = _settings.DisconnectTimeoutMs,
            // Enough fragments for the largest payload at a small MTU, and no more.
            MaxFragmentsCount = (ushort)((NearbyLimits.MaxPayloadBytes / 500) + 64),
        };
        bool started;
        try
        {
            // Port 0 lets the system pick a free port, which is read back into LocalPort below.
            started = manager.Start(_settings.BindAddress, IPAddress.IPv6Any, 0);
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException or InvalidOperationException)
        {
            started = false;
            _gameFailure = ex.Message;
        }

        if (!started)
        {
            // Start can also fail by returning false, without an exception to take a message from.
            _gameFailure ??= $"cannot bind a UDP socket on {_settings.BindAddress}";
            _main.Log(LogLevel.Error, $"Error in StartNearby ()\n{_gameFailure}");
            manager.Stop();
            return false;
        }

        _gameFailure = null;
        _game = manager;
        LocalPort = manager.LocalPort;
        _main.Log(LogLevel.Info, $"Nearby endpoint {_localEndpointId} on UDP {_settings.BindAddress}:{manager.LocalPort}");
        return true;
    }

    private bool EnsureDiscoverySocket()
    {
        if (_discoverySocket is not null)
        {
            return true;
        }

        // Unlike the game socket, this one listens on a fixed port that queries are sent to.
        // ReuseAddress lets other sockets on the same machine that also ask for it share that
        // port.
        var manager = new LiteNetManager(new DiscoveryEvents(this))
        {
            UnconnectedMessagesEnabled = true,
            BroadcastReceiveEnabled = true,
            ReuseAddress = true,
            UnsyncedEvents = true,
            AutoRecycle = true,
            IPv6Enabled = false,
        };
        bool started;
        try
        {
            started = manager.Start(_settings.DiscoveryBindAddress, IPAddress.IPv6Any, _settings.DiscoveryPort);
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException or InvalidOperationException)
        {
            // The message is not kept, because Advertise reports its own text with the address and
            // port.
            started = false;
        }

        if (!started)
        {
            manager.Stop();
            return false;
        }

        _discoverySocket = manager;
        return true;
    }

    private void StopDiscoverySocket()
    {
        var socket = _discoverySocket;
        // Clearing the field makes the next Advertise bind a new socket.
        _discoverySocket = null;
        socket?.Stop();
    }

    private void Shutdown()
    {
        // Requesters still waiting hear that the endpoint is gone, not that the host turned them
        // down.
        StopAllInternal(ResponseStatus.ErrorEndpointNotConnected);
        FlushSends();
        if (_game is { } game)
        {
            // Give the disconnect packets a moment to leave before the socket closes.
            game.TriggerUpdate();
            Thread.Sleep(20);
            game.Stop(true);
            _game = null;
        }
    }

    /// <summary>
    /// The session is held in a local because its field is cleared before the expiry is posted with
    /// its generation. A session without a duration ends at infinity, so it does not expire here.
    /// </summary>
    private void Housekeeping()
    {
        var now = Now;
        if (_advertising is { } advertising)
        {
            if (now >= advertising.Until)
            {
                StopAdvertisingInternal();
                _main.Post(m => m.OnAdvertisingExpired(advertising.Generation));
            }
            else
            {
                // At 100 s, discoverers last heard before 90 s are dropped.
                advertising.ForgetQueriersBefore(now - QuerierMemorySeconds);
            }
        }

        if (_discovery is { } discovery)
        {
            if (now >= discovery.Until)
            {
                _discovery = null;
                _main.Post(m => m.OnDiscoveryExpired(discovery.Generation));
            }
            else
            {
                RunDiscovery(discovery, now);
            }
        }

        // Only links still silent are timed. The copy is needed because Refuse removes them from
        // `_links`.
        foreach (var link in _links.Values.Where(l => l.State == LinkState.AwaitingRequest && now - l.Since > _settings.RequestTimeout).ToList())
        {
            Refusal("sent no request", $"Nearby: {link.Peer.Address} sent no request within {_settings.RequestTimeout} s; dropped");
            Refuse(link, ResponseStatus.ErrorInternal);
        }
    }

    private void RunDiscovery(Discovery discovery, double now)
    {
        // Queries leave from the game socket, so the answers come back to it and reach
        // OnGameDatagram.
        if (now >= discovery.NextQuery && _game is { } game)
        {
            // Counted from now and not from the planned time, so a delayed pass does not cause a
            // burst of queries.
            discovery.NextQuery = now + _settings.QueryInterval;
            _queryTargets ??= BroadcastTargets.For(_settings, line => _main.Log(LogLevel.Warning, line));
            var query = NearbyWire.Query(_settings.ServiceId);
            foreach (var target in _queryTargets)
            {
                game.SendUnconnectedMessage(query, new IPEndPoint(target, _settings.DiscoveryPort));
            }
        }

        // With a LostTimeout of 5 s, an endpoint last heard at 20 s is lost in the first pass
        // after 25 s. The copy is needed because LoseEndpoint edits Found.
        foreach (var (id, found) in discovery.Found.Where(f => now - f.Value.LastSeen > _settings.LostTimeout).ToList())
        {
            LoseEndpoint(discovery, id, $"no answer for {now - found.LastSeen:0.0} s");
        }
    }

    /// <summary>
    /// After this, Connect no longer knows the id until it is found again. A link that already
    /// exists to that endpoint is not touched.
    /// </summary>
    private void LoseEndpoint(Discovery discovery, string endpointId, string why)
    {
        discovery.Found.Remove(endpointId);
        _addresses.Remove(endpointId);
        _main.Log(LogLevel.Info, $"Nearby: endpoint {endpointId} lost ({why})");
        _main.Post(m => m.OnEndpointLost(discovery.Generation, endpointId));
    }

    private sealed class Advertising(long generation, string name, double until)
    {
        private readonly Dictionary<IPEndPoint, double> _queriers = [];

        public long Generation { get; } = generation;

        public string Name { get; } = name;

        public double Until { get; } = until;

        public IEnumerable<IPEndPoint> Queriers => _queriers.Keys;

        public void Queried(IPEndPoint from, double now)
        {
            // At the limit, known discoverers are still refreshed but new ones are not remembered.
            // They do get their answer, only no Gone message at the end.
            if (_queriers.Count < MaxQueriers || _queriers.ContainsKey(from))
            {
                _queriers[from] = now;
            }
        }

        public void ForgetQueriersBefore(double time)
        {
            foreach (var old in _queriers.Where(q => q.Value < time).Select(q => q.Key).ToList())
            {
                _queriers.Remove(old);
            }
        }
    }

    private sealed class Discovery(long generation, double until)
    {
        public long Generation { get; } = generation;

        public double Until { get; } = until;

        public double NextQuery { get; set; }

        public Dictionary<string, FoundEndpoint> Found { get; } = [];
    }

    private sealed class FoundEndpoint(string name, IPEndPoint address, double lastSeen)
    {
        public string Name { get; set; } = name;

        /// <summary>
        /// Fixed by the first answer. An advertiser heard from a new address is taken up only after
        /// this entry is lost.
        /// </summary>
        public IPEndPoint Address { get; } = address;

        public double LastSeen { get; set; } = lastSeen;
    }
}
