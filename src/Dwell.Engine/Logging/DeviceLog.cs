namespace Dwell.Engine;

/// <summary>A device's log at three levels; every line goes to each sink the device was given.</summary>
public sealed class DeviceLog
{
    /// <summary>How many of the latest lines <see cref="RecentLines"/> keeps.</summary>
    public const int RecentCapacity = 64;

    private readonly List<ILogSink> _sinks = [];
    private readonly Queue<LogLine> _recent = new();
    private readonly Func<int> _frame;

    internal DeviceLog(string? tag, Func<int> frame)
    {
        Tag = tag;
        _frame = frame;
    }

    /// <summary>Written in front of each line when several devices share a process.</summary>
    public string? Tag { get; set; }

    /// <summary>Raised after a line is written, on the writing thread; the on-screen console listens here.</summary>
    public event Action<LogLine>? LineWritten;

    /// <summary>The latest lines, oldest first: what an on-screen log shows when it opens.</summary>
    public IReadOnlyList<LogLine> RecentLines
    {
        get
        {
            lock (_recent)
            {
                return [.. _recent];
            }
        }
    }

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_sinks)
        {
            _sinks.Add(sink);
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_sinks)
        {
            _sinks.Remove(sink);
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var line = new LogLine(level, message ?? string.Empty, Tag, _frame());
        lock (_recent)
        {
            if (_recent.Count == RecentCapacity)
            {
                _recent.Dequeue();
            }

            _recent.Enqueue(line);
        }

        lock (_sinks)
        {
            foreach (var sink in _sinks)
            {
                sink.Write(line);
            }
        }

        LineWritten?.Invoke(line);
    }
}
