using System.Diagnostics;
using Dwell.Engine;
using Dwell.Platform.Network;

namespace Dwell.Platform.Load;

/// <summary>
/// One harness process's share of a <see cref="LoadPlan"/>: the clients of a run of whole rooms, connected at
/// the process's part of the plan's pace and pumped by a few loops (threads, each over its share of clients).
/// <see cref="Setup"/> gets them into their rooms; <see cref="Measure"/> sends from a moment every process of
/// the run shares, for the warm-up and the measured time, then waits for reliable messages still under way.
/// </summary>
internal sealed class LoadShareRun : IDisposable
{
    /// <summary>How often the transports' timers run: acknowledgements wait at most this long, below a resend's delay (as the transport's own 15 ms tick).</summary>
    private const long UpdateMicroseconds = 10_000;

    /// <summary>Messages due this soon are sent in the same turn: fewer wakes, each a little early (a message is stamped when it leaves).</summary>
    private const long SendSlackMicroseconds = 100;

    /// <summary>
    /// The least time between two wake-ups of a loop: until it has passed the loop naps without watching its sockets,
    /// so the datagrams that come meanwhile wake nobody (on a virtual machine each wake-up of a sleeping thread is an
    /// interrupt between processors, paid by the sender) and are read together at the next turn, at most this much later.
    /// </summary>
    private const long LeastWakeGapMicroseconds = 200;

    /// <summary>Clients a loop takes where the plan does not say how many loops, when they send only unreliable messages; reliable ones take the library's path, and a loop takes half as many when half its messages are.</summary>
    private const int ClientsPerLoop = 500;

    /// <summary>The longest a loop sleeps: the pace of its connecting, its timers and its clients it cannot wait on.</summary>
    private const long LongestWaitMicroseconds = 1_000;

    private readonly RealClock _clock = new();
    private readonly List<LoadClient> _clients = [];
    private readonly List<LatencyHistogram> _histograms = [];
    private readonly List<LatencyHistogram> _turns = [];
    private readonly List<Thread> _threads = [];
    private readonly Action<string> _progress;
    private readonly bool[] _answered;
    private readonly int _shares;
    private long _sendFrom = long.MaxValue;
    private long _sendUntil = long.MaxValue;
    private long _windowFrom = long.MaxValue;
    private long _windowUntil = long.MaxValue;
    private volatile bool _stop;
    private double _setupSeconds;

    public LoadShareRun(LoadPlan plan, int share, int shares, Action<string>? progress)
    {
        Plan = plan;
        _shares = shares;
        _answered = new bool[plan.Servers.Count];
        _progress = progress ?? (_ => { });
        var (first, end) = plan.ShareRooms(share, shares);
        var gateways = plan.GatewayOfClients();
        var cores = Math.Min(12, Environment.ProcessorCount);

        // A loop's thread is busy about half the time at 500 clients of 30 Hz in rooms of four sending unreliable messages (250 at half
        // reliable); never more loops than this process's part of the cores.
        var clients = (end - first) * plan.RoomSize;
        var perLoop = (int)(ClientsPerLoop / (1 + (2 * Math.Min(plan.ReliableShare, 0.5))));
        Loops = plan.Loops > 0 ? plan.Loops : Math.Clamp((clients + perLoop - 1) / perLoop, 1, Math.Max(1, cores / shares));
        _histograms.AddRange(Enumerable.Range(0, Loops).Select(_ => new LatencyHistogram()));
        _turns.AddRange(Enumerable.Range(0, Loops).Select(_ => new LatencyHistogram()));
        for (var index = first * plan.RoomSize; index < end * plan.RoomSize; index++)
        {
            var position = _clients.Count;
            _clients.Add(new LoadClient(this, index, position, gateways[index], _histograms[position % Loops]));
        }
    }

    internal LoadPlan Plan { get; }

    public int Loops { get; }

    /// <summary>Every client of the run pins each gateway's key under its address: they must all see the same key.</summary>
    internal KnownServers Pins { get; } = new(null);

    internal long NowMicroseconds => (long)(_clock.Now * 1_000_000);

    /// <summary>Clients this process connects a second: its part of the plan's pace.</summary>
    internal double ConnectsPerSecond => Plan.ConnectsPerSecond / _shares;

    internal bool Answered(int gateway) => Volatile.Read(ref _answered[gateway]);

    internal void MarkAnswered(int gateway) => Volatile.Write(ref _answered[gateway], true);

    internal bool SendingAt(long microseconds) => microseconds >= Volatile.Read(ref _sendFrom) && microseconds < Volatile.Read(ref _sendUntil);

    internal bool InWindow(long microseconds) => microseconds >= Volatile.Read(ref _windowFrom) && microseconds < Volatile.Read(ref _windowUntil);

    /// <summary>Connects the clients and waits until each is in its room or has failed, or the setup time is up; returns how many are in rooms.</summary>
    public int Setup()
    {
        TransportLog.Install();
        _threads.AddRange(Enumerable.Range(0, Loops).Select(t => new Thread(() => Loop(t)) { IsBackground = true, Name = $"load loop {t}" }));
        _threads.ForEach(t => t.Start());
        var setupSeconds = Plan.SetupSeconds > 0 ? Plan.SetupSeconds : 15 + (_clients.Count / ConnectsPerSecond);
        var setupStart = _clock.Now;
        while (_clients.Any(c => c.State is not (LoadClientState.InRoom or LoadClientState.Failed)) && _clock.Now - setupStart < setupSeconds)
        {
            Thread.Sleep(20);
        }

        _setupSeconds = _clock.Now - setupStart;
        return _clients.Count(c => c.State == LoadClientState.InRoom);
    }

    /// <summary>
    /// Sends from <paramref name="startStamp"/> (machine time, the same for every process of the run) for the
    /// warm-up and the measured time, waits for reliable messages still under way, and stops.
    /// </summary>
    public LoadShare Measure(long startStamp)
    {
        // The shared moment is taken onto this run's clock once; everything after keeps to that clock.
        var start = NowMicroseconds + (startStamp - MachineStamp.Microseconds());
        var windowFrom = start + (long)(Plan.WarmupSeconds * 1_000_000);
        var windowUntil = windowFrom + (long)(Plan.Seconds * 1_000_000);
        Volatile.Write(ref _windowFrom, windowFrom);
        Volatile.Write(ref _windowUntil, windowUntil);
        Volatile.Write(ref _sendUntil, windowUntil);
        Volatile.Write(ref _sendFrom, start);
        using var self = Process.GetCurrentProcess();
        SleepUntil(windowFrom);
        self.Refresh();
        var cpuFrom = self.TotalProcessorTime;
        var trafficFrom = Traffic();
        HashSet<int> ports = [.. _clients.Select(c => c.LocalPort).Where(p => p > 0)];
        var dropsFrom = UdpDrops.At(ports);
        SleepUntil(windowUntil);
        self.Refresh();
        var cpu = (self.TotalProcessorTime - cpuFrom).TotalSeconds;
        var trafficUntil = Traffic();
        var drops = UdpDrops.At(ports) - dropsFrom;

        // Reliable messages still under way are waited for; unreliable ones have had the same time to come.
        var drainUntil = NowMicroseconds + (long)(Plan.DrainSeconds * 1_000_000);
        while (NowMicroseconds < drainUntil && ReliableExpected() > _clients.Sum(c => Volatile.Read(ref c.ReliableDelivered)))
        {
            Thread.Sleep(20);
        }

        Thread.Sleep(100);
        StopLoops();
        return Figures(measured: true, cpu) with
        {
            BytesOut = trafficUntil.BytesOut - trafficFrom.BytesOut,
            PacketsOut = trafficUntil.PacketsOut - trafficFrom.PacketsOut,
            BytesIn = trafficUntil.BytesIn - trafficFrom.BytesIn,
            PacketsIn = trafficUntil.PacketsIn - trafficFrom.PacketsIn,
            PacketsInPastLibrary = trafficUntil.PastLibrary - trafficFrom.PastLibrary,
            ClientDrops = drops,
        };
    }

    /// <summary>What this share did when nothing is sent (no room of the run formed).</summary>
    public LoadShare Unmeasured()
    {
        StopLoops();
        return Figures(measured: false, 0);
    }

    public void Dispose()
    {
        StopLoops();
        foreach (var c in _clients)
        {
            c.Stop();
        }
    }

    private void StopLoops()
    {
        _stop = true;
        _threads.ForEach(t => t.Join());
    }

    /// <summary>
    /// One loop: connects its clients at their pace, sends each message when it is due (the clients in the
    /// order of their next message), runs the transports' timers every few milliseconds, and otherwise sleeps
    /// in the kernel until a socket has a datagram or the next message is due, so an idle client costs
    /// nothing and a busy one little more than its datagrams. Two wake-ups are at least
    /// <see cref="LeastWakeGapMicroseconds"/> apart: under load a turn reads many sockets, not one.
    /// </summary>
    private void Loop(int loop)
    {
        var mine = _clients.Where(c => c.Position % Loops == loop).ToList();
        using var readiness = new SocketReadiness(mine.Count);
        using var batch = SocketBatch.Supported ? new SocketBatch() : null;
        var ready = new int[mine.Count];
        var unwatched = new List<LoadClient>();
        var lastUpdate = NowMicroseconds;
        var owed = 0.0;
        var cursor = 0;
        var due = new PriorityQueue<int, long>();
        var scheduled = new bool[mine.Count];
        var connected = 0;
        var turns = _turns[loop];
        var last = lastUpdate;
        var lastWake = lastUpdate;
        while (!_stop)
        {
            var now = NowMicroseconds;

            // How long a turn took bounds how long a datagram waits unread: the harness's own share of the latency.
            if (InWindow(now))
            {
                turns.Add(now - last);
            }

            last = now;
            while (connected < mine.Count && mine[connected].Position <= now / 1_000_000.0 * ConnectsPerSecond)
            {
                var c = mine[connected];
                try
                {
                    c.Connect();
                }
                catch (Exception ex) when (ex is InvalidOperationException or System.Net.Sockets.SocketException)
                {
                    _progress($"Error in LoadClient.Connect ()\n{ex}");
                }

                if (c.Socket is not { } socket || !readiness.Add(socket, connected))
                {
                    unwatched.Add(c);
                }

                connected++;
            }

            while (due.TryPeek(out var next, out var at) && at <= now + SendSlackMicroseconds)
            {
                due.Dequeue();
                var sends = false;
                try
                {
                    sends = mine[next].SendDue(now + SendSlackMicroseconds);
                }
                catch (Exception ex) when (ex is InvalidOperationException or System.Net.Sockets.SocketException)
                {
                    _progress($"Error in LoadClient.SendDue ()\n{ex}");
                }

                // A client that stopped sending (its room gone, the time over) leaves the order until it sends again.
                scheduled[next] = sends;
                if (sends)
                {
                    due.Enqueue(next, mine[next].NextSendAt);
                }
            }

            // The timers run round the clients, each turn those whose share of the period has come: every client once
            // each period, and their acknowledgements leave spread over it rather than all in one burst.
            owed = Math.Min(connected, owed + ((now - lastUpdate) * (double)connected / UpdateMicroseconds));
            lastUpdate = now;
            if (owed >= 1)
            {
                var sending = SendingAt(now);
                for (; owed >= 1; owed--)
                {
                    var i = cursor;
                    cursor = (cursor + 1) % connected;
                    try
                    {
                        mine[i].Update(now);
                    }
                    catch (Exception ex) when (ex is InvalidOperationException or System.Net.Sockets.SocketException)
                    {
                        _progress($"Error in LoadClient.Update ()\n{ex}");
                    }

                    if (sending && !scheduled[i] && mine[i].State == LoadClientState.InRoom)
                    {
                        scheduled[i] = true;
                        due.Enqueue(i, now);
                    }
                }
            }

            var wait = LongestWaitMicroseconds;
            if (due.TryPeek(out _, out var first))
            {
                wait = Math.Clamp(first - SendSlackMicroseconds - NowMicroseconds, 0, wait);
            }

            if (readiness.Supported && connected > 0)
            {
                var napped = Math.Min(wait, LeastWakeGapMicroseconds - (NowMicroseconds - lastWake));
                if (napped > 0)
                {
                    SocketReadiness.Nap(napped);
                    wait = Math.Max(0, wait - napped);
                }
            }

            var count = readiness.Supported && connected > 0 ? readiness.Wait(wait, ready) : 0;
            lastWake = NowMicroseconds;
            for (var i = 0; i < count; i++)
            {
                Receive(mine[ready[i]], batch);
            }

            foreach (var c in unwatched)
            {
                Receive(c, null);
            }

            if (!readiness.Supported || connected == 0)
            {
                Thread.Sleep(1);
            }
        }
    }

    private void Receive(LoadClient client, SocketBatch? batch)
    {
        try
        {
            client.Receive(batch);
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.Net.Sockets.SocketException)
        {
            _progress($"Error in LoadClient.Receive ()\n{ex}");
        }
    }

    private (long BytesOut, long PacketsOut, long BytesIn, long PacketsIn, long PastLibrary) Traffic()
    {
        (long, long, long, long, long) sum = default;
        foreach (var c in _clients)
        {
            var t = c.Traffic();
            sum = (sum.Item1 + t.BytesOut, sum.Item2 + t.PacketsOut, sum.Item3 + t.BytesIn, sum.Item4 + t.PacketsIn, sum.Item5 + t.PastLibrary);
        }

        return sum;
    }

    /// <summary>Per room, from its last member's quick-match request to its last member's room connected, in milliseconds; rooms not formed left out.</summary>
    private double[] MatchMilliseconds() =>
        [.. _clients.Where(c => c.MatchAskedAt > 0).GroupBy(c => c.Room)
            .Where(r => r.Count() == Plan.RoomSize && r.All(c => c.RoomConnectedAt > 0))
            .Select(r => (r.Max(c => c.RoomConnectedAt) - r.Max(c => c.MatchAskedAt)) / 1000.0)];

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

    private LoadShare Figures(bool measured, double cpuSeconds)
    {
        var latencies = new LatencyHistogram();
        foreach (var h in _histograms)
        {
            latencies.AddAll(h);
        }

        var (steps, counts) = latencies.Sparse();
        var turns = new LatencyHistogram();
        foreach (var h in _turns)
        {
            turns.AddAll(h);
        }

        var (turnSteps, turnCounts) = turns.Sparse();

        // Reasons that name the client are told apart only by the rest of their text.
        var failures = _clients.Where(c => c.State != LoadClientState.InRoom)
            .GroupBy(c => c.Failure?.Replace(c.Name, $"{Plan.NamePrefix} N", StringComparison.Ordinal) ?? $"still {Words(c.State)} when the run ended")
            .OrderByDescending(g => g.Count())
            .Select(g => new LoadFailure(g.Key, g.Count(), g.First().Name))
            .ToList();
        var notices = _clients.Where(c => c.FirstNotice is not null).GroupBy(c => c.FirstNotice!).Select(g => new LoadFailure(g.Key, g.Count(), g.First().Name)).ToList();
        return new LoadShare
        {
            Clients = _clients.Count,
            ClientsInRooms = _clients.Count(c => c.State == LoadClientState.InRoom),
            SetupSeconds = _setupSeconds,
            Measured = measured,
            Failures = failures,
            Notices = notices,
            PeersLost = _clients.Sum(c => c.PeersLost),
            Redials = _clients.Sum(c => c.Redials),
            ReliableSent = _clients.Sum(c => c.ReliableSent),
            UnreliableSent = _clients.Sum(c => c.UnreliableSent),
            ReliableDelivered = _clients.Sum(c => c.ReliableDelivered),
            UnreliableDelivered = _clients.Sum(c => c.UnreliableDelivered),
            ReliableMisordered = _clients.Sum(c => c.ReliableMisordered),
            FloodSent = _clients.Sum(c => c.FloodSent),
            FloodDelivered = _clients.Sum(c => c.FloodDelivered),
            LatencySteps = steps,
            LatencyCounts = counts,
            TurnSteps = turnSteps,
            TurnCounts = turnCounts,
            MatchMilliseconds = MatchMilliseconds(),
            CpuSeconds = cpuSeconds,
            ProcessId = Environment.ProcessId,
        };
    }
}
