/*
 * Runs one share of a load plan in a child process and turns its lines of output into results the
 * parent can wait for. The constructor starts the child, two background readers and then sends the
 * plan; AwaitReady and AwaitShare block on task sources that ReadOutput completes. Go and End only
 * write a line to the child. When the output ends, ReadOutput completes whatever is still open
 * with a failure, so a waiting caller learns of a crash without sitting out its timeout. Problems
 * with the child come back as failure texts, and Dispose ends the process.
 */
using System.Diagnostics;
using System.Globalization;

namespace Dwell.Platform.Load;

/// <summary>
/// A harness process started as a child: the plan goes to its standard input, its lines come back on its
/// standard output (see <see cref="LoadChild"/>). A child that ends before it reported, stays silent past
/// its times, or says what is not figures fails with a message that names it.
/// </summary>
internal sealed class ChildHarnessProcess : IHarnessProcess
{
    private readonly LoadPlan _plan;
    private readonly double _grace;
    private readonly string _name;
    private readonly Process _process;
    private readonly Action<string> _progress;
    private readonly TaskCompletionSource<(int, string?)> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<(LoadShare?, string?)> _share = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// The latest three lines of standard error at most. This queue is also the lock for
    /// _firstError and _errorLines, which the two readers share.
    /// </summary>
    private readonly Queue<string> _lastErrors = new();
    private string? _firstError;
    private int _errorLines;
    private readonly Task _errors;

    private ChildHarnessProcess(LoadPlan plan, int share, int shares, LoadChildStart start, Action<string> progress)
    {
        _plan = plan;
        _grace = start.GraceSeconds;
        _progress = progress;
        var info = start.Command();
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        _process = Process.Start(info) ?? throw new InvalidOperationException("no process started");
        _name = string.Create(CultureInfo.InvariantCulture, $"harness process {share + 1} of {shares} (pid {_process.Id})");
        // Both streams are read from the start, because a child that fills an unread pipe would
        // block. ReadOutput uses _name and _errors, so it starts after they are set.
        _errors = Task.Run(ReadErrors);
        _ = Task.Factory.StartNew(ReadOutput, TaskCreationOptions.LongRunning);
        Tell(LoadChild.PlanLine(plan, share, shares));
    }

    /// <summary>Starts the child for one share; a process that cannot start is a failure, not an exception.</summary>
    public static IHarnessProcess Start(LoadPlan plan, int share, int shares, LoadChildStart start, Action<string> progress)
    {
        try
        {
            return new ChildHarnessProcess(plan, share, shares, start, progress);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return new Failed(string.Create(CultureInfo.InvariantCulture, $"harness process {share + 1} of {shares} did not start: {ex.Message}"));
        }
    }

    public (int InRooms, string? Failure) AwaitReady()
    {
        // Without a set time, the allowance grows with the connecting: 500 clients at 50 per
        // second get 15 + 10 = 25 s, and the grace comes on top.
        var setup = _plan.SetupSeconds > 0 ? _plan.SetupSeconds : 15 + (_plan.Clients / _plan.ConnectsPerSecond);
        return Within(_ready.Task, setup) ? _ready.Task.Result : (0, Hung("its clients' rooms", setup));
    }

    public void Go(long startStamp) => Tell(string.Create(CultureInfo.InvariantCulture, $"{LoadChild.GoWord} {startStamp}"));

    public void End() => Tell(LoadChild.EndWord);

    public (LoadShare? Share, string? Failure) AwaitShare()
    {
        // The time counts from this call and covers the whole measured run, so it belongs after
        // Go.
        var measuring = _plan.WarmupSeconds + _plan.Seconds + _plan.DrainSeconds + 1;
        return Within(_share.Task, measuring) ? _share.Task.Result : (null, Hung("its figures", measuring));
    }

    public void Dispose()
    {
        try
        {
            // Closing the input gives the child an end of file and up to five seconds to leave by
            // itself before it is killed with its own children.
            _process.StandardInput.Close();
        }
        catch (IOException)
        {
            // It has gone already.
        }

        if (!_process.WaitForExit(5000))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }

        _process.Dispose();
    }

    private bool Within(Task task, double seconds) => task.Wait(TimeSpan.FromSeconds(seconds + _grace));

    private string Hung(string what, double seconds)
    {
        // Killing the child also ends its output, so ReadOutput completes the other wait with a
        // failure and a later AwaitShare does not hang as well.
        Kill();
        return string.Create(CultureInfo.InvariantCulture, $"{_name} hung: it did not report {what} within {seconds + _grace:F0} s, and was stopped");
    }

    private void Tell(string line)
    {
        try
        {
            _process.StandardInput.WriteLine(line);
            _process.StandardInput.Flush();
        }
        catch (IOException)
        {
            // It died: its output's end says so.
        }
    }

    private void Kill()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    private void ReadOutput()
    {
        string? said = null;
        while (_process.StandardOutput.ReadLine() is { } line)
        {
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            // Splits at the first space only, so the rest may contain spaces; a line without one
            // is a word with an empty rest.
            var (word, rest) = space < 0 ? (line, string.Empty) : (line[..space], line[(space + 1)..]);
            switch (word)
            {
                case LoadChild.ProgressWord:
                    _progress($"{_name}: {rest}");
                    break;
                // Takes plain digits only. A ready line with anything else falls to the default
                // case and does not complete the wait.
                case LoadChild.ReadyWord when int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var inRooms):
                    _ready.TrySetResult((inRooms, null));
                    break;
                case LoadChild.ShareWord:
                    var share = LoadShare.FromJson(rest, out var problem);
                    // Figures that cannot be read still complete the wait, with the problem as the
                    // failure.
                    _share.TrySetResult((share, share is null ? $"{_name} sent {problem}" : null));
                    break;
                default:
                    // Keeps the last unknown line, which may explain an early end if standard
                    // error stayed empty.
                    said = line;
                    break;
            }
        }

        // The output can close before the process has exited, and ExitCode may only be read after
        // the exit.
        _process.WaitForExit();
        // Gives the error reader time to finish, but with a limit, so an error stream that stays
        // open cannot hold back the failure.
        _errors.Wait(TimeSpan.FromSeconds(5));
        string last;
        lock (_lastErrors)
        {
            // The first line of what it wrote to standard error names a crash; the last ones say where it ended.
            var errors = _errorLines <= _lastErrors.Count ? [.. _lastErrors] : new[] { _firstError!, _errorLines > _lastErrors.Count + 1 ? "..." : null }.OfType<string>().Concat(_lastErrors).ToList();
            last = errors.Count > 0 ? $": {string.Join(" | ", errors)}" : said is null ? string.Empty : $": it said \"{said}\"";
        }

        var failure = string.Create(CultureInfo.InvariantCulture, $"{_name} ended with exit code {_process.ExitCode} before it reported{last}");
        // TrySetResult keeps what was reported earlier: a child that was ready and then crashed
        // fails only AwaitShare, and after a normal end both calls change nothing.
        _ready.TrySetResult((0, failure));
        _share.TrySetResult((null, failure));
    }

    private void ReadErrors()
    {
        while (_process.StandardError.ReadLine() is { } line)
        {
            lock (_lastErrors)
            {
                _firstError ??= line;
                _errorLines++;
                _lastErrors.Enqueue(line);
                if (_lastErrors.Count > 3)
                {
                    _lastErrors.Dequeue();
                }
            }
        }
    }

    /// <summary>A child that never started.</summary>
    private sealed class Failed(string failure) : IHarnessProcess
    {
        /// <summary>
        /// Both waits return the start failure at once, and Go and End do nothing, so a caller can
        /// treat this like a running child.
        /// </summary>
        public (int InRooms, string? Failure) AwaitReady() => (0, failure);

        public void Go(long startStamp)
        {
        }

        public void End()
        {
        }

        public (LoadShare? Share, string? Failure) AwaitShare() => (null, failure);

        public void Dispose()
        {
        }
    }
}
