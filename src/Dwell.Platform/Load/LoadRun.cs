using System.Diagnostics;
using Dwell.Engine;

namespace Dwell.Platform.Load;

/// <summary>
/// Runs a <see cref="LoadPlan"/>: its clients in this process, or dealt by whole rooms to child harness
/// processes (<see cref="LoadPlan.Processes"/>), so that the clients are never the limit of what they
/// measure. Every process gets its rooms ready; then all start sending at one moment and hand in their
/// figures, which are merged into one report; the servers' CPU and memory are measured once, here.
/// </summary>
public sealed class LoadRun
{
    private readonly RealClock _clock = new();
    private readonly LoadPlan _plan;
    private readonly Action<string> _progress;
    private readonly Action? _inRooms;
    private readonly LoadChildStart? _children;

    private LoadRun(LoadPlan plan, Action<string>? progress, Action? inRooms, LoadChildStart? children)
    {
        _plan = plan;
        _progress = progress ?? (_ => { });
        _inRooms = inRooms;
        _children = children;
    }

    private long NowMicroseconds => (long)(_clock.Now * 1_000_000);

    /// <summary>Runs the plan; throws <see cref="ArgumentException"/> for a plan that cannot run.</summary>
    /// <param name="inRooms">Called when the setup ends (every client in its room, or the time is up), before anything is sent: a measurement of the servers at rest.</param>
    /// <param name="children">How to start the harness processes when the plan has more than one.</param>
    public static LoadFigures Run(LoadPlan plan, Action<string>? progress = null, Action? inRooms = null, LoadChildStart? children = null)
    {
        ArgumentNullException.ThrowIfNull(plan);
        if (plan.Problem() is { } problem)
        {
            throw new ArgumentException(problem, nameof(plan));
        }

        if (plan.Processes > 1 && children is null)
        {
            throw new ArgumentException("a run over several harness processes needs to know how to start them", nameof(children));
        }

        return new LoadRun(plan, progress, inRooms, children).Run();
    }

    private LoadFigures Run()
    {
        var loadAverageBefore = LoadAverage.Read();
        var meters = GatewayMeter.FindAll(_plan.Servers);
        meters.ForEach(m => m?.Before());
        var processes = new List<IHarnessProcess>();
        var failures = new List<string>();
        double conductorCpu = 0;
        long? drops = null;
        try
        {
            if (_plan.Processes == 1)
            {
                var self = new ThisHarnessProcess(_plan, _progress);
                processes.Add(self);
                self.Begin();
            }
            else
            {
                processes.AddRange(Enumerable.Range(0, _plan.Processes).Select(i => ChildHarnessProcess.Start(_plan, i, _plan.Processes, _children!, _progress)));
            }

            var live = new List<IHarnessProcess>();
            var inRooms = 0;
            foreach (var p in processes)
            {
                var (count, failure) = p.AwaitReady();
                if (failure is null)
                {
                    live.Add(p);
                    inRooms += count;
                }
                else
                {
                    failures.Add(failure);
                }
            }

            meters.ForEach(m => m?.InRooms());
            _inRooms?.Invoke();
            if (inRooms == 0)
            {
                live.ForEach(p => p.End());
            }
            else
            {
                // Rooms that formed are measured even when some did not: the run fails, but says what the others did.
                _progress($"{inRooms} of {_plan.Clients} clients in rooms; sending");
                (conductorCpu, drops) = Conduct(live, meters);
            }

            var shares = new List<LoadShare>();
            foreach (var p in live)
            {
                var (share, failure) = p.AwaitShare();
                if (share is not null)
                {
                    shares.Add(share);
                }
                else
                {
                    failures.Add(failure!);
                }
            }

            return LoadFigures.Merge(_plan, shares, failures, [.. meters.Select(m => m?.Reading())], loadAverageBefore, LoadAverage.Read(), conductorCpu) with
            {
                ServerDrops = drops,
            };
        }
        finally
        {
            processes.ForEach(p => p.Dispose());
        }
    }

    /// <summary>
    /// Tells every process when to start, then measures the servers over the measured time; returns this
    /// process's CPU time over it when it holds no clients, and the datagrams the kernel dropped at the servers' ports meanwhile.
    /// </summary>
    private (double CpuSeconds, long? Drops) Conduct(List<IHarnessProcess> live, List<GatewayMeter?> meters)
    {
        // Time enough for the word to reach every process; the moment in machine time is read once, beside the run's clock.
        const long lead = 200_000;
        var start = NowMicroseconds + lead;
        var startStamp = MachineStamp.Microseconds() + lead;
        live.ForEach(p => p.Go(startStamp));
        var windowFrom = start + (long)(_plan.WarmupSeconds * 1_000_000);
        SleepUntil(windowFrom);
        meters.ForEach(m => m?.Start());
        using var self = Process.GetCurrentProcess();
        var cpuFrom = self.TotalProcessorTime;
        HashSet<int> ports = [.. _plan.Servers.Select(s => s.Port)];
        var dropsFrom = UdpDrops.At(ports);
        SleepUntil(windowFrom + (long)(_plan.Seconds * 1_000_000));
        meters.ForEach(m => m?.Stop());
        var dropsUntil = UdpDrops.At(ports);
        self.Refresh();
        var drops = dropsUntil - dropsFrom;
        return (_plan.Processes > 1 ? (self.TotalProcessorTime - cpuFrom).TotalSeconds : 0, drops);
    }

    private void SleepUntil(long microseconds)
    {
        // The clock is read once a turn: read twice, the second reading may already be past the end.
        for (var left = microseconds - NowMicroseconds; left > 0; left = microseconds - NowMicroseconds)
        {
            Thread.Sleep(TimeSpan.FromMicroseconds(Math.Min(100_000, left)));
        }
    }
}
