using Dwell.Platform.Load;

namespace Dwell.Bench.Load;

/// <summary>The benchmarks' load harness: large loads run their clients in child processes of this program, so that the clients are not the limit.</summary>
internal static class BenchHarness
{
    public const string Argument = "--load-process";

    /// <summary>Harness processes are this program again, serving one share each.</summary>
    public static LoadChildStart Children { get; } = LoadChildStart.ForAssembly(typeof(BenchHarness).Assembly.Location, Argument);

    /// <summary>A process for every 1,250 clients beyond the first thousand, at most one for every three cores: the rest of the machine is the servers'.</summary>
    public static int ProcessesFor(int clients) => clients < 2000 ? 1 : Math.Clamp(clients / 1250, 2, Math.Max(2, Environment.ProcessorCount / 3));

    public static int Serve() => LoadChild.Serve(Console.In, Console.Out, Console.Error);
}
