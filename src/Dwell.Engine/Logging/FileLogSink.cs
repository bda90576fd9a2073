namespace Dwell.Engine;

/// <summary>The per-run log file, each line with its time of day; shared by every device of a process, hence the lock.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();
    private readonly TimeProvider _time;

    public FileLogSink(string path, TimeProvider? time = null)
    {
        Path = path;
        _time = time ?? TimeProvider.System;
        var folder = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public string Path { get; }

    /// <summary>A new file named after the moment of the run in the given folder.</summary>
    public static FileLogSink ForRun(string folder, DateTime startedUtc) =>
        new(System.IO.Path.Combine(folder, $"dwell-{startedUtc:yyyyMMdd-HHmmss}-{Environment.ProcessId}.log"));

    public void Write(in LogLine line)
    {
        lock (_gate)
        {
            _writer.WriteLine(line.ToString(_time.GetLocalNow()));
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer.Dispose();
        }
    }
}
