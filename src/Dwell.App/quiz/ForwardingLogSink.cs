using Dwell.Engine;

namespace Dwell.App.Quiz;

/// <summary>Copies a bot device's warnings, errors and games-service lines into another device's log, tagged with the bot's name.</summary>
public sealed class ForwardingLogSink(DeviceLog into, string tag) : ILogSink
{
    public void Write(in LogLine line)
    {
        if (line.Level != LogLevel.Info || line.Message.StartsWith("[games]", StringComparison.Ordinal))
        {
            into.Write(line.Level, $"[{tag}] {line.Message}");
        }
    }
}
