namespace Dwell.Engine;

/// <summary>Writes lines to standard error, so tools that print results on standard output stay clean; each with its time of day.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly LogLevel _minimum;
    private readonly TimeProvider _time;

    public ConsoleLogSink(LogLevel minimum = LogLevel.Info, TimeProvider? time = null)
    {
        _minimum = minimum;
        _time = time ?? TimeProvider.System;
    }

    public void Write(in LogLine line)
    {
        if (line.Level >= _minimum)
        {
            Console.Error.WriteLine(line.ToString(_time.GetLocalNow()));
        }
    }
}
