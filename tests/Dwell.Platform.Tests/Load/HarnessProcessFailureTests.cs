/*
 * Checks how a load run reports harness processes that fail. Shell scripts stand in for the
 * harness program and speak its line protocol up to a chosen point: read the plan, print READY
 * with a client count, read the go, print SHARE with JSON. LoadRun.Run must return figures rather
 * than throw, with one failure for each process.
 */
using System.Diagnostics;
using System.Net;
using Dwell.Platform.Load;

namespace Dwell.Platform.Tests.Load;

/// <summary>Harness processes that die, hang or talk nonsense: the run fails and says which one and how, and stops them.</summary>
public sealed class HarnessProcessFailureTests
{
    /// <summary>
    /// Each row holds a label, a script and a piece of the expected failure text. In the crash row
    /// six error lines are shortened to the first, "...", and the last three, so frames 1 and 2
    /// disappear. The 2 s of the hang before READY matches SetupSeconds 1 plus GraceSeconds 1.
    /// </summary>
    public static TheoryData<string, string, string> Children => new()
    {
        { "ends at once", "echo 'no such share' >&2; exit 3", "ended with exit code 3 before it reported: no such share" },
        { "crashes", "read plan; echo 'Unhandled exception. System.IO.IOException: gone' >&2; for i in 1 2 3 4 5; do echo \"   at frame $i\" >&2; done; exit 134", "before it reported: Unhandled exception. System.IO.IOException: gone | ... |    at frame 3 |    at frame 4 |    at frame 5" },
        { "dies after it was ready", "read plan; echo READY 4; read go; exit 134", "ended with exit code 134 before it reported" },
        { "hangs before it is ready", "read plan; sleep 60", "hung: it did not report its clients' rooms within 2 s, and was stopped" },
        { "hangs while measuring", "read plan; echo READY 4; read go; sleep 60", "hung: it did not report its figures within" },
        { "sends what is not figures", "read plan; echo READY 4; read go; echo 'SHARE {\"Clients\": 8,'", "sent figures that are not JSON of a share" },
    };

    [Theory]
    [MemberData(nameof(Children))]
    public void AChildThatFailsFailsTheRunWithAClearMessage(string why, string script, string message)
    {
        var children = new LoadChildStart(() => new ProcessStartInfo("/bin/sh") { ArgumentList = { "-c", script } }, GraceSeconds: 1);
        var plan = new LoadPlan
        {
            Servers = [new IPEndPoint(IPAddress.Loopback, 9)],
            Clients = 8,
            Processes = 2,
            WarmupSeconds = 0.1,
            Seconds = 0.2,
            DrainSeconds = 0,
            SetupSeconds = 1,
            NameKey = new byte[32],
        };

        var figures = LoadRun.Run(plan, children: children);
        var report = figures.ToString();

        Assert.False(figures.Success, why);
        Assert.Equal(2, figures.HarnessFailures.Count);
        // Both processes run the same script, so both failures must carry the same text.
        Assert.All(figures.HarnessFailures, f => Assert.Contains(message, f, StringComparison.Ordinal));
        Assert.Contains("harness process 1 of 2 (pid ", report, StringComparison.Ordinal);
        Assert.Contains("harness process 2 of 2 (pid ", report, StringComparison.Ordinal);
        Assert.EndsWith("FAILED: a harness process failed", report, StringComparison.Ordinal);
        // The pid is taken from the message itself; the process name is compared too, since the
        // system may have given the pid to another program.
        Assert.All(figures.HarnessFailures, f => Assert.False(Process.GetProcesses().Any(p => f.Contains($"(pid {p.Id})", StringComparison.Ordinal) && !p.HasExited && p.ProcessName == "sh"), $"{f}: still running"));
    }

    [Fact]
    public void AProgramThatCannotStartIsAFailureNotACrash()
    {
        var children = new LoadChildStart(() => new ProcessStartInfo("/nonexistent/harness"), GraceSeconds: 1);
        var plan = new LoadPlan { Servers = [new IPEndPoint(IPAddress.Loopback, 9)], Clients = 8, Processes = 2, SetupSeconds = 1, NameKey = new byte[32] };

        var figures = LoadRun.Run(plan, children: children);

        Assert.False(figures.Success);
        // Only the text before the first colon is compared, because the system's reason after it
        // can differ between machines.
        Assert.Equal(["harness process 1 of 2 did not start", "harness process 2 of 2 did not start"], figures.HarnessFailures.Select(f => f[..f.IndexOf(':', StringComparison.Ordinal)]));
    }
}
