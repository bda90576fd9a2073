/*
 * Starts the built app under the dotnet host and gathers its output while it runs, so that a test
 * can wait for a line, wait for the exit or kill it. The output events arrive on other threads,
 * which is why both streams go into concurrent queues. Disposing kills a process that still runs,
 * so a failed test leaves none behind.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Dwell.Platform.Tests.Nearby;

/// <summary>A `dwell` command run as a separate process from the built app, its output lines collected.</summary>
internal sealed class DwellProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();

    public DwellProcess(params string[] arguments)
    {
        // The dotnet command line sets this variable to its own host, so the app runs on the same
        // one as the tests; otherwise "dotnet" is looked up on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(DwellDll());
        foreach (var argument in arguments)
        {
            // Each argument is passed on its own, so "Beta room" reaches the app as one argument
            // without quoting.
            start.ArgumentList.Add(argument);
        }

        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) =>
        {
            // A null marks the end of the stream and is not a line.
            if (e.Data is not null)
            {
                _lines.Enqueue(e.Data);
            }
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                StandardError.Enqueue(e.Data);
            }
        };
        _process.Start();
        // Both streams are read from the start: a child whose output pipe filled up would block.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>
    /// A copy taken at the moment of the call; later lines do not appear in it.
    /// </summary>
    public IReadOnlyList<string> Lines => [.. _lines];

    public ConcurrentQueue<string> StandardError { get; } = new();

    public bool HasExited => _process.HasExited;

    /// <summary>
    /// Throws while the process still runs, so wait for the exit first.
    /// </summary>
    public int ExitCode => _process.ExitCode;

    /// <summary>Waits (bounded) for an output line that contains <paramref name="fragment"/>.</summary>
    public string? WaitForLine(string fragment, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // Searches from the first line each time, so a line printed before the call is found
            // too. Null means that time ran out or the process ended without it.
            var line = _lines.FirstOrDefault(l => l.Contains(fragment, StringComparison.Ordinal));
            if (line is not null || _process.HasExited)
            {
                // A line may have come in between the search and the exit check, so an ended
                // process is searched once more.
                return line ?? _lines.FirstOrDefault(l => l.Contains(fragment, StringComparison.Ordinal));
            }

            Thread.Sleep(20);
        }

        return null;
    }

    public bool WaitForExit(double seconds)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            return false;
        }

        // The timed wait can return before the last output events have been handled; the one
        // without a limit also waits for the streams to end, so Lines is complete afterwards.
        _process.WaitForExit();
        return true;
    }

    /// <summary>Ends it at once, without any goodbye to its peers (a device that vanishes).</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    public override string ToString() => string.Join('\n', _lines) + "\n--- stderr ---\n" + string.Join('\n', StandardError);

    /// <summary>The app built next to this test assembly (the test project builds it first).</summary>
    private static string DwellDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        // The tests run from a folder such as bin/Release/net10.0, so the parent's name is the
        // configuration, and the app is taken from the same one.
        var configuration = here.Parent?.Name ?? "Release";
        for (var dir = here; dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Dwell.sln")))
            {
                var dll = Path.Combine(dir.FullName, "src", "Dwell.App", "bin", configuration, "net10.0", "dwell.dll");
                return File.Exists(dll) ? dll : throw new FileNotFoundException($"the app is not built: {dll}");
            }
        }

        throw new DirectoryNotFoundException($"no Dwell.sln above {here.FullName}");
    }
}
