using Dwell.Engine;

namespace Dwell.App.Bots;

/// <summary>A bot's warnings and errors, in its owner's log with the bot's name in front.</summary>
internal sealed class OwnerLogSink(Device owner, string botName) : ILogSink
{
    public void Write(in LogLine line)
    {
        if (line.Level >= LogLevel.Warning)
        {
            owner.Log.Write(line.Level, $"[{botName}] {line.Message}");
        }
    }
}
