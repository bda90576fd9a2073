using System.Globalization;
using Dwell.Engine;

namespace Dwell.Platform.Network;

/// <summary>
/// Keeps what peers can provoke from flooding a log: at most a few lines of one kind per window; the rest
/// are counted, and the count is written once the window is over (with the next line of that kind or at
/// <see cref="Flush"/>). Thread-safe.
/// </summary>
public sealed class LogLimiter(IClock clock, int linesPerWindow = 5, double windowSeconds = 10)
{
    private const int MaxKinds = 64;
    private const string OtherKind = "other";

    private readonly object _gate = new();
    private readonly Dictionary<string, Window> _windows = new(StringComparer.Ordinal);

    /// <summary>Writes <paramref name="line"/> through <paramref name="write"/> unless its kind has had its share of this window.</summary>
    public void Write(string kind, string line, Action<string> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        string? summary = null;
        bool pass;
        lock (_gate)
        {
            var now = clock.Now;
            if (!_windows.TryGetValue(kind, out var window))
            {
                kind = _windows.Count >= MaxKinds ? OtherKind : kind;
                if (!_windows.TryGetValue(kind, out window))
                {
                    window = new Window(now);
                    _windows[kind] = window;
                }
            }

            if (now - window.Start >= windowSeconds)
            {
                summary = window.Restart(now, kind, windowSeconds);
            }

            pass = window.Written < linesPerWindow;
            if (pass)
            {
                window.Written++;
            }
            else
            {
                window.Suppressed++;
            }
        }

        if (summary is not null)
        {
            write(summary);
        }

        if (pass)
        {
            write(line);
        }
    }

    /// <summary>Writes the count of what was held back in every window that is over.</summary>
    public void Flush(Action<string> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        List<string> summaries = [];
        lock (_gate)
        {
            var now = clock.Now;
            foreach (var (kind, window) in _windows)
            {
                if (now - window.Start >= windowSeconds && window.Restart(now, kind, windowSeconds) is { } summary)
                {
                    summaries.Add(summary);
                }
            }
        }

        summaries.ForEach(write);
    }

    private sealed class Window(double start)
    {
        public double Start { get; private set; } = start;

        public int Written { get; set; }

        public long Suppressed { get; set; }

        public string? Restart(double now, string kind, double seconds)
        {
            var summary = Suppressed == 0
                ? null
                : string.Create(CultureInfo.InvariantCulture, $"{Suppressed} more lines like \"{kind}\" suppressed in {seconds:0} s");
            Start = now;
            Written = 0;
            Suppressed = 0;
            return summary;
        }
    }
}
