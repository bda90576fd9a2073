/*
 * Keeps one seeded, headless device entered from construction to Dispose, so test code can use
 * device-bound statics directly and read the captured log.
 */
using Dwell.Engine;

namespace Dwell.App.Tests.Match;

/// <summary>A headless device entered for the test, its log captured.</summary>
internal sealed class MatchDevice : IDisposable
{
    private readonly Device.Scope _scope;

    public MatchDevice()
    {
        Log = new CaptureLogSink();
        Device = new Device(new DeviceOptions { Name = "match", Seed = 1, LogSinks = [Log] });
        _scope = Device.Enter();
    }

    public Device Device { get; }

    public CaptureLogSink Log { get; }

    public void Dispose()
    {
        // The device is left before it is disposed.
        _scope.Dispose();
        Device.Dispose();
    }
}
