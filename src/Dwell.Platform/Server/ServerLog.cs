using Dwell.Engine;

namespace Dwell.Platform.Server;

/// <summary>Where the room server writes its lines: the console for `dwell server`, a device log for an embedded one.</summary>
public sealed class ServerLog(Action<LogLevel, string> write)
{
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

    public void Info(string line) => write(LogLevel.Info, line);

    public void Warning(string line) => write(LogLevel.Warning, line);

    public void Error(string line) => write(LogLevel.Error, line);
}
