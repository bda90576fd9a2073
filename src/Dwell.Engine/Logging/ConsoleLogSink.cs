namespace Dwell.Engine;

/// <summary>Writes lines to standard error, so tools that print results on standard output stay clean.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly LogLevel _minimum;

    public ConsoleLogSink(LogLevel minimum = LogLevel.Info) => _minimum = minimum;

    public void Write(in LogLine line)
    {
        if (line.Level >= _minimum)
        {
            Console.Error.WriteLine(line.ToString());
        }
    }
}
