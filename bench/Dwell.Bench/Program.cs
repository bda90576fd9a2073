using BenchmarkDotNet.Running;

namespace Dwell.Bench;

public static class BenchProgram
{
    public static int Main(string[] args)
    {
        // The relay benchmark starts the server under load as a child process of this program.
        if (args.Length > 0 && args[0] == Relay.RelayServerProcess.Argument)
        {
            return Relay.RelayServerProcess.RunChild(args);
        }

        // One harness process of a large load run, started by the run itself.
        if (args.Length > 0 && args[0] == Load.BenchHarness.Argument)
        {
            return Load.BenchHarness.Serve();
        }

        // Relay scenarios without the harness, one after another in one run: --relay room-2000,bare-2000
        if (args.Length > 1 && args[0] == "--relay")
        {
            foreach (var scenario in args[1].Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                Relay.RelayBenchmark.Measure(scenario);
            }

            return 0;
        }

        // The plain-UDP floor under the relay figures: --floor 10000,10000-r4-c6
        if (args.Length > 1 && args[0] == "--floor")
        {
            foreach (var scenario in args[1].Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                Relay.LoopbackFloorBenchmark.Measure(scenario);
            }

            return 0;
        }

        // The room service's capacity figures without the harness: --service goals (or match, memory)
        if (args.Length > 1 && args[0] == "--service")
        {
            Load.ServiceGoals.Measure(args[1]);
            return 0;
        }

        // The big-message attack alone: --attack guarded (or unguarded)
        if (args.Length > 1 && args[0] == "--attack")
        {
            Relay.BigMessageAttack.Measure(args[1]);
            return 0;
        }

        // Memory over a long play of the cinema: --cinema-soak MINUTES
        if (args.Length > 1 && args[0] == "--cinema-soak")
        {
            Video.CinemaLongPlay.Measure(double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
            return 0;
        }

        // The sign-in burst alone: --signin 3000 [memory]
        if (args.Length > 1 && args[0] == "--signin")
        {
            Relay.SignInBurst.Measure(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), args.Length < 3 || args[2] != "memory");
            return 0;
        }

        // What the match frame allocates, by type: --match-allocations FRAMES
        if (args.Length > 1 && args[0] == Match.MatchFrameAllocations.Argument)
        {
            Match.MatchFrameAllocations.Measure(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
            return 0;
        }

        // What one room message over the real UDP server allocates, by type: --message-allocations COUNT [reliable]
        if (args.Length > 1 && args[0] == Relay.ClientMessageAllocations.Argument)
        {
            Relay.ClientMessageAllocations.Measure(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), args.Length > 2 && args[2] == "reliable");
            return 0;
        }

        BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
        return 0;
    }
}
