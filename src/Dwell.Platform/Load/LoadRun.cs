using System.Globalization;
using Dwell.Engine;
using Dwell.Platform.Network;

namespace Dwell.Platform.Load;

/// <summary>
/// Runs a <see cref="LoadPlan"/>: clients are dealt to gateways and rooms, connected at a steady pace, and
/// pumped by a few loops (threads, each a pass over its share of clients); once every room has formed they
/// send for the warm-up and the measured time, then wait for reliable messages still under way.
/// </summary>
public sealed class LoadRun
{
    private readonly RealClock _clock = new();
    private readonly List<LoadClient> _clients = [];
    private readonly List<LatencyHistogram> _histograms = [];
    private readonly Action<string> _progress;
    private long _sendFrom = long.MaxValue;
    private long _sendUntil = long.MaxValue;
    private long _windowFrom = long.MaxValue;
    private long _windowUntil = long.MaxValue;
    private volatile bool _stop;
    private (long BytesOut, long PacketsOut, long BytesIn, long PacketsIn) _traffic;

    private readonly Action? _inRooms;
    private readonly bool[] _answered;

    private LoadRun(LoadPlan plan, Action<string>? progress, Action? inRooms)
    {
        Plan = plan;
        _answered = new bool[plan.Servers.Count];
        _progress = progress ?? (_ => { });
        _inRooms = inRooms;
    }

    internal LoadPlan Plan { get; }

    /// <summary>Every client of the run pins each gateway's key under its address: they must all see the same key.</summary>
    internal KnownServers Pins { get; } = new(null);

    internal long NowMicroseconds => (long)(_clock.Now * 1_000_000);

    /// <summary>Runs the plan; throws <see cref="ArgumentException"/> for a plan that cannot run.</summary>
    /// <param name="inRooms">Called when the setup ends (every client in its room, or the time is up), before anything is sent: a measurement of the servers at rest.</param>
    public static LoadFigures Run(LoadPlan plan, Action<string>? progress = null, Action? inRooms = null)
    {
        ArgumentNullException.ThrowIfNull(plan);
        if (plan.Problem() is { } problem)
        {
            throw new ArgumentException(problem, nameof(plan));
        }

        return new LoadRun(plan, progress, inRooms).Run();
    }

    internal bool Answered(int gateway) => Volatile.Read(ref _answered[gateway]);

    internal void MarkAnswered(int gateway) => Volatile.Write(ref _answered[gateway], true);

    internal bool SendingAt(long microseconds) => microseconds >= Volatile.Read(ref _sendFrom) && microseconds < Volatile.Read(ref _sendUntil);

    internal bool InWindow(long microseconds) => microseconds >= Volatile.Read(ref _windowFrom) && microseconds < Volatile.Read(ref _windowUntil);

    private LoadFigures Run()
    {
        TransportLog.Install();
        var loadAverageBefore = LoadAverage.Read();
        // A loop spins over its clients; a few hundred each keeps the spinning threads (and what they take from the servers) few.
        var loops = Plan.Loops > 0 ? Plan.Loops : Math.Clamp(Plan.Clients / 250, 1, Math.Min(12, Environment.ProcessorCount));
        var gateways = Deal(loops);
        var meters = GatewayMeter.FindAll(Plan.Servers);
        meters.ForEach(m => m?.Before());
        var threads = Enumerable.Range(0, loops).Select(t => new Thread(() => Loop(t, loops)) { IsBackground = true, Name = $"load loop {t}" }).ToList();
        threads.ForEach(t => t.Start());
        try
        {
            var setupSeconds = Plan.SetupSeconds > 0 ? Plan.SetupSeconds : 15 + (_clients.Count / Plan.ConnectsPerSecond);
            var setupStart = _clock.Now;
            while (_clients.Any(c => c.State is not (LoadClientState.InRoom or LoadClientState.Failed)) && _clock.Now - setupStart < setupSeconds)
            {
                Thread.Sleep(20);
            }

            var setup = _clock.Now - setupStart;
            meters.ForEach(m => m?.InRooms());
            _inRooms?.Invoke();
            var inRooms = _clients.Count(c => c.State == LoadClientState.InRoom);
            if (inRooms == 0)
            {
                return Finish(threads, gateways, meters, loadAverageBefore, setup, measured: false);
            }

            // Rooms that formed are measured even when some did not: the run fails, but says what the others did.
            _progress(string.Create(CultureInfo.InvariantCulture, $"{inRooms} of {_clients.Count} clients in rooms after {setup:F1} s; sending"));
            var start = NowMicroseconds;
            var windowFrom = start + (long)(Plan.WarmupSeconds * 1_000_000);
            var windowUntil = windowFrom + (long)(Plan.Seconds * 1_000_000);
            Volatile.Write(ref _windowFrom, windowFrom);
            Volatile.Write(ref _windowUntil, windowUntil);
            Volatile.Write(ref _sendUntil, windowUntil);
            Volatile.Write(ref _sendFrom, start);
            SleepUntil(windowFrom);
            meters.ForEach(m => m?.Start());
            var trafficFrom = Traffic();
            SleepUntil(windowUntil);
            meters.ForEach(m => m?.Stop());
            var trafficUntil = Traffic();
            _traffic = (trafficUntil.BytesOut - trafficFrom.BytesOut, trafficUntil.PacketsOut - trafficFrom.PacketsOut, trafficUntil.BytesIn - trafficFrom.BytesIn, trafficUntil.PacketsIn - trafficFrom.PacketsIn);

            // Reliable messages still under way are waited for; unreliable ones have had the same time to come.
            var drainUntil = NowMicroseconds + (long)(Plan.DrainSeconds * 1_000_000);
            while (NowMicroseconds < drainUntil && ReliableExpected() > _clients.Sum(c => Volatile.Read(ref c.ReliableDelivered)))
            {
                Thread.Sleep(20);
            }

            Thread.Sleep(100);
            return Finish(threads, gateways, meters, loadAverageBefore, setup, measured: true);
        }
        finally
        {
            _stop = true;
            threads.ForEach(t => t.Join());
            foreach (var c in _clients)
            {
                c.Stop();
            }
        }
    }

    /// <summary>
    /// Deals clients to rooms in order of their number and rooms to gateways: each run of as many rooms as
    /// gateways starts one room on each, in a random order, so every gateway gets the same share. A room stays
    /// on its first gateway, or its members are dealt round the gateways from there, so that it spans as many as it can.
    /// </summary>
    private int[] Deal(int loops)
    {
        var random = new Random(Plan.Seed);
        var gateways = Plan.Servers.Count;
        var perGateway = new int[gateways];
        var order = Enumerable.Range(0, gateways).ToArray();
        _histograms.AddRange(Enumerable.Range(0, loops).Select(_ => new LatencyHistogram()));
        for (var room = 0; room < Plan.RoomCount; room++)
        {
            if (room % gateways == 0)
            {
                random.Shuffle(order);
            }

            var first = order[room % gateways];
            for (var member = 0; member < Plan.RoomSize; member++)
            {
                var index = (room * Plan.RoomSize) + member;
                var gateway = Plan.SameGateway ? first : (first + member) % gateways;
                perGateway[gateway]++;
                _clients.Add(new LoadClient(this, index, gateway, _histograms[index % loops]));
            }
        }

        return perGateway;
    }

    private void Loop(int loop, int loops)
    {
        var mine = _clients.Where(c => c.Index % loops == loop).ToList();
        var last = NowMicroseconds;
        var connected = 0;
        while (!_stop)
        {
            var now = NowMicroseconds;
            var elapsed = (now - last) / 1000f;
            last = now;
            while (connected < mine.Count && mine[connected].Index <= now / 1_000_000.0 * Plan.ConnectsPerSecond)
            {
                mine[connected++].Connect();
            }

            foreach (var c in mine)
            {
                try
                {
                    c.Pump(now, elapsed);
                }
                catch (Exception ex) when (ex is InvalidOperationException or System.Net.Sockets.SocketException)
                {
                    _progress($"Error in LoadClient.Pump ()\n{ex}");
                }
            }

            Thread.Yield();
        }
    }

    private (long BytesOut, long PacketsOut, long BytesIn, long PacketsIn) Traffic()
    {
        (long, long, long, long) sum = default;
        foreach (var c in _clients)
        {
            var t = c.Traffic();
            sum = (sum.Item1 + t.BytesOut, sum.Item2 + t.PacketsOut, sum.Item3 + t.BytesIn, sum.Item4 + t.PacketsIn);
        }

        return sum;
    }

    /// <summary>Per room, from its last member's quick-match request to its last member's room connected, in milliseconds; rooms not formed left out.</summary>
    private double[] MatchMilliseconds()
    {
        var times = _clients.Where(c => c.MatchAskedAt > 0).GroupBy(c => c.Room)
            .Where(r => r.Count() == Plan.RoomSize && r.All(c => c.RoomConnectedAt > 0))
            .Select(r => (r.Max(c => c.RoomConnectedAt) - r.Max(c => c.MatchAskedAt)) / 1000.0)
            .ToArray();
        Array.Sort(times);
        return times;
    }

    private static string Words(LoadClientState state) => state switch
    {
        LoadClientState.SigningIn => "signing in",
        _ => state.ToString().ToLowerInvariant(),
    };

    private long ReliableExpected() => _clients.Sum(c => Volatile.Read(ref c.ReliableSent)) * (Plan.RoomSize - 1);

    private void SleepUntil(long microseconds)
    {
        // The clock is read once a turn: read twice, the second reading may already be past the end.
        for (var left = microseconds - NowMicroseconds; left > 0; left = microseconds - NowMicroseconds)
        {
            Thread.Sleep(TimeSpan.FromMicroseconds(Math.Min(100_000, left)));
        }
    }

    private LoadFigures Finish(List<Thread> threads, int[] perGateway, List<GatewayMeter?> meters, double[] loadAverageBefore, double setupSeconds, bool measured)
    {
        _stop = true;
        threads.ForEach(t => t.Join());
        var latencies = new LatencyHistogram();
        foreach (var h in _histograms)
        {
            latencies.AddAll(h);
        }

        // Reasons that name the client are told apart only by the rest of their text.
        var failures = _clients.Where(c => c.State != LoadClientState.InRoom)
            .GroupBy(c => c.Failure?.Replace(c.Name, $"{Plan.NamePrefix} N", StringComparison.Ordinal) ?? $"still {Words(c.State)} when the run ended")
            .OrderByDescending(g => g.Count())
            .Select(g => new LoadFailure(g.Key, g.Count(), g.First().Name))
            .ToList();
        var notices = _clients.Where(c => c.FirstNotice is not null).GroupBy(c => c.FirstNotice!).Select(g => new LoadFailure(g.Key, g.Count(), g.First().Name)).ToList();
        var reliableSent = _clients.Sum(c => c.ReliableSent);
        var unreliableSent = _clients.Sum(c => c.UnreliableSent);
        var reliableDelivered = _clients.Sum(c => c.ReliableDelivered);
        var unreliableDelivered = _clients.Sum(c => c.UnreliableDelivered);
        var others = Plan.RoomSize - 1;
        return new LoadFigures
        {
            Plan = Plan,
            SetupSeconds = setupSeconds,
            Measured = measured,
            ClientsInRooms = _clients.Count(c => c.State == LoadClientState.InRoom),
            Failures = failures,
            Notices = notices,
            PeersLost = _clients.Sum(c => c.PeersLost),
            Redials = _clients.Sum(c => c.Redials),
            ReliableSent = reliableSent,
            UnreliableSent = unreliableSent,
            ReliableDelivered = reliableDelivered,
            UnreliableDelivered = unreliableDelivered,
            ReliableLost = Math.Max(0, (reliableSent * others) - reliableDelivered),
            UnreliableLost = Math.Max(0, (unreliableSent * others) - unreliableDelivered),
            ReliableMisordered = _clients.Sum(c => c.ReliableMisordered),
            FloodSent = _clients.Sum(c => c.FloodSent),
            FloodDelivered = _clients.Sum(c => c.FloodDelivered),
            LatencySamples = latencies.Count,
            P50Milliseconds = latencies.Milliseconds(0.50),
            P99Milliseconds = latencies.Milliseconds(0.99),
            P999Milliseconds = latencies.Milliseconds(0.999),
            Gateways = Plan.Servers.Select((s, i) => new GatewayFigures(LoadClient.EndpointText(s), perGateway[i], meters[i]?.Reading())).ToList(),
            MatchMilliseconds = MatchMilliseconds(),
            BytesOut = _traffic.BytesOut,
            PacketsOut = _traffic.PacketsOut,
            BytesIn = _traffic.BytesIn,
            PacketsIn = _traffic.PacketsIn,
            LoadAverageBefore = loadAverageBefore,
            LoadAverageAfter = LoadAverage.Read(),
        };
    }
}
