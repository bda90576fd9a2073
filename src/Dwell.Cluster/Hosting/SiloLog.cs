using Dwell.Platform.Server;
using Microsoft.Extensions.Logging;

namespace Dwell.Cluster.Hosting;

/// <summary>
/// The silo's own warnings and errors, written to the gateway's log; less its notes on the garbage collector,
/// and its watchdog while the silo starts (it measures from the process's boot then).
/// </summary>
internal sealed class SiloLog(ServerLog log) : ILoggerProvider
{
    /// <summary>Set once the silo has started.</summary>
    public bool Started { get; set; }

    public ILogger CreateLogger(string categoryName) => new Writer(this, log, categoryName);

    public void Dispose()
    {
    }

    private sealed class Writer(SiloLog owner, ServerLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            var text = formatter(state, exception);
            if (text.StartsWith("Note: ", StringComparison.Ordinal) || (!owner.Started && category.EndsWith(".Watchdog", StringComparison.Ordinal)))
            {
                return;
            }

            var line = $"silo: {category}: {text}{(exception is null ? string.Empty : "\n" + exception)}";
            if (logLevel >= LogLevel.Error)
            {
                log.Error(line);
            }
            else
            {
                log.Warning(line);
            }
        }
    }
}
