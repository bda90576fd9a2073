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

        BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
        return 0;
    }
}
