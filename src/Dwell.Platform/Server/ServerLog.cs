using Dwell.Engine;
using Dwell.Platform.Network;

namespace Dwell.Platform.Server;

/// <summary>
/// Where the room server writes its lines: the console for `dwell server`, a device log for an embedded one.
/// Lines that clients can provoke at will (refusals, malformed packets) go through <see cref="Refusal"/>,
/// which lets a few of each kind through and counts the rest.
/// </summary>
public sealed class ServerLog(Action<LogLevel, string> write, IClock? clock = null)
{
    private readonly LogLimiter _limiter = new(clock ?? new RealClock());

    public static ServerLog Console { get; } = new((level, line) =>
    {
#pragma warning disable RS0030 // a console line carries the time of day it was written
        var text = $"{DateTime.UtcNow:HH:mm:ss} {line}";
#pragma warning restore RS0030
        if (level == LogLevel.Info)
        {
            System.Console.Out.WriteLine(text);
        }
        else
        {
            System.Console.Error.WriteLine($"{(level == LogLevel.Error ? "error" : "warning")}: {text}");
        }
    });

    public static ServerLog None { get; } = new((_, _) => { });

    /// <summary>Lines written here go nowhere, so there is no point in making them (the in-process service's ticks).</summary>
    public bool IsSilent => ReferenceEquals(this, None);

    public void Info(string line) => write(LogLevel.Info, line);

    public void Warning(string line) => write(LogLevel.Warning, line);

    public void Error(string line) => write(LogLevel.Error, line);

    /// <summary>A warning of a kind a client can repeat at will: rate-limited per <paramref name="kind"/>.</summary>
    public void Refusal(string kind, string line) => _limiter.Write(kind, line, l => write(LogLevel.Warning, l));

    /// <summary>Writes how many refusal lines were held back in windows that are over.</summary>
    public void FlushSuppressed() => _limiter.Flush(l => write(LogLevel.Warning, l));
}
