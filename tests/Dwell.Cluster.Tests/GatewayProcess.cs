using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Dwell.Cluster.Tests;

/// <summary>`dwell server --cluster ...` as a process of its own, on free ports; its output kept for failure messages.</summary>
internal sealed partial class GatewayProcess : IDisposable
{
    private readonly Process _process;
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _output = new();

    private bool _disposed;

    private GatewayProcess(Process process) => _process = process;

    /// <summary>The UDP port of each gateway the process runs, once it printed them.</summary>
    public List<int> Ports { get; } = [];

    public string Output => string.Join("\n", _output);

    public bool Exited => _process.HasExited;

    /// <summary>Starts the process and waits until every gateway it runs is up; <paramref name="folder"/> holds its data.</summary>
    public static async Task<GatewayProcess> Start(string cluster, string clusterId, string folder)
    {
        var info = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "dwell.dll"), "server", "--cluster", cluster, "--cluster-id", clusterId, "--port", "0", "--key", Path.Combine(folder, "gateway.key")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var variable in new[] { "XDG_DATA_HOME", "XDG_STATE_HOME", "XDG_CONFIG_HOME" })
        {
            info.Environment[variable] = folder;
        }

        var gateway = new GatewayProcess(Process.Start(info)!);
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        gateway._process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                ready.TrySetException(new InvalidOperationException("the gateway process ended:\n" + gateway.Output));
                return;
            }

            gateway._output.Enqueue(e.Data);
            if (GatewayLine().Match(e.Data) is { Success: true } m)
            {
                lock (gateway.Ports)
                {
                    gateway.Ports.Add(int.Parse(m.Groups["port"].Value, System.Globalization.CultureInfo.InvariantCulture));
                    if (gateway.Ports.Count == int.Parse(m.Groups["count"].Value, System.Globalization.CultureInfo.InvariantCulture))
                    {
                        ready.TrySetResult();
                    }
                }
            }
        };
        gateway._process.ErrorDataReceived += (_, e) => gateway._output.Enqueue("stderr: " + e.Data);
        gateway._process.BeginOutputReadLine();
        gateway._process.BeginErrorReadLine();
        if (await Task.WhenAny(ready.Task, Task.Delay(TimeSpan.FromSeconds(60))) != ready.Task)
        {
            gateway.Dispose();
            throw new TimeoutException("the gateway process did not start:\n" + gateway.Output);
        }

        await ready.Task;
        return gateway;
    }

    /// <summary>Several gateway processes of one cluster on the given Redis, started together; none is left running when one fails.</summary>
    public static async Task<GatewayProcess[]> StartMany(RedisServer redis, int count, string clusterId, string folder)
    {
        var starts = Enumerable.Range(0, count).Select(_ => Start($"redis://{redis.Address}", clusterId, folder)).ToArray();
        try
        {
            return await Task.WhenAll(starts);
        }
        catch
        {
            foreach (var started in starts.Where(t => t.IsCompletedSuccessfully))
            {
                started.Result.Dispose();
            }

            throw;
        }
    }

    /// <summary>Ends the process at once, as a crash would: no goodbye to its clients or to the cluster.</summary>
    public void Kill() => _process.Kill(entireProcessTree: true);

    /// <summary>Asks the process to stop (SIGTERM) and waits until it has.</summary>
    public async Task Stop()
    {
        using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync();
        }

        // Generous: a loaded machine can take long to leave the cluster; only a hung process reaches it.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await _process.WaitForExitAsync(timeout.Token);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }

        _process.Dispose();
    }

    [GeneratedRegex(@"^Gateway \d+ of (?<count>\d+): UDP [^ ]+:(?<port>\d+),")]
    private static partial Regex GatewayLine();

}
