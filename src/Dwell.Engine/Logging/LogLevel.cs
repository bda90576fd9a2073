namespace Dwell.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of a device log.</summary>
/// <param name="Frame">The device frame in which it was written.</param>
public readonly record struct LogLine(LogLevel Level, string Message, string? DeviceTag, int Frame)
{
    public override string ToString()
    {
        var level = Level switch
        {
            LogLevel.Warning => "WARN ",
            LogLevel.Error => "ERROR",
            _ => "INFO ",
        };
        return DeviceTag is null ? $"{level} {Message}" : $"{level} [{DeviceTag}] {Message}";
    }

    /// <summary>The line as a console or a log file shows it: the local time of day it was written, then the line.</summary>
    public string ToString(DateTimeOffset writtenAt) =>
        writtenAt.ToString("HH:mm:ss.fff ", System.Globalization.CultureInfo.InvariantCulture) + ToString();
}

/// <summary>Where log lines go: console, a file, a test capture, an on-screen panel.</summary>
public interface ILogSink
{
    void Write(in LogLine line);
}
