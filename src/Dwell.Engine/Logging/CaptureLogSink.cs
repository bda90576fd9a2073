/*
 * Appends each written line to a list under a lock and gives readers a copy, so a test can search
 * the lines while other threads still log.
 */
namespace Dwell.Engine;

/// <summary>Keeps lines in memory so tests can read what a device logged.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<LogLine> _lines = [];

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    /// <summary>
    /// The copy is taken when the property is read, so later lines don't appear in it.
    /// </summary>
    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    public void Write(in LogLine line)
    {
        lock (_lines)
        {
            _lines.Add(line);
        }
    }

    public void Clear()
    {
        lock (_lines)
        {
            _lines.Clear();
        }
    }

    /// <summary>
    /// Case-sensitive; text and level must match on the same line, and a null level accepts any.
    /// </summary>
    public bool Contains(string fragment, LogLevel? level = null) =>
        Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal) && (level is null || l.Level == level));
}
