using System.Globalization;
using Dwell.Engine;
using LiteNetLib;

namespace Dwell.Platform.Network;

/// <summary>
/// The transport library's diagnostics. It keeps one logger for the process and writes to standard output
/// without one, which would mix with the command-line tools' output; so its warnings and errors go to
/// standard error, first line only (no stack traces), and rate-limited per kind, since a peer can provoke one
/// with every datagram it sends. Bind failures are left out: whoever opens the socket reports them.
/// </summary>
public static class TransportLog
{
    private static readonly LogLimiter Limiter = new(new RealClock());
    private static int s_installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref s_installed, 1) == 0)
        {
            NetDebug.Logger = new Logger();
        }
    }

    /// <summary>The line written for one library message, or null when it is left out.</summary>
    internal static string? LineFor(NetLogLevel level, string format, object[] args)
    {
        if (level is not (NetLogLevel.Warning or NetLogLevel.Error) || format.Contains("Bind exception", StringComparison.Ordinal))
        {
            return null;
        }

        string text;
        try
        {
            text = args.Length > 0 ? string.Format(CultureInfo.InvariantCulture, format, args) : format;
        }
        catch (FormatException)
        {
            text = format;
        }

        var end = text.IndexOfAny(['\r', '\n']);
        return $"transport {(level == NetLogLevel.Error ? "error" : "warning")}: {(end < 0 ? text : text[..end])}";
    }

    private sealed class Logger : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            if (LineFor(level, str, args) is { } line)
            {
                Limiter.Write(str, line, Console.Error.WriteLine);
            }
        }
    }
}
