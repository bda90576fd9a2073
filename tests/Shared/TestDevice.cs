using Dwell.Engine;

namespace Dwell.Testing;

/// <summary>A headless device with a manual clock, entered for the life of the test, and its log captured.</summary>
internal sealed class TestDevice : IDisposable
{
    private readonly Device.Scope _scope;

    public TestDevice(string name = "test", int seed = 1, string? preferencesPath = null)
    {
        Log = new CaptureLogSink();
        Device = new Device(new DeviceOptions { Name = name, Seed = seed, PreferencesPath = preferencesPath, LogSinks = [Log] });
        _scope = Device.Enter();
    }

    public Device Device { get; }

    public CaptureLogSink Log { get; }

    public void Step(float dt = 1f / 60f) => Device.Step(dt);

    public void Run(int frames, float dt = 1f / 60f) => Device.Run(frames, dt);

    public void Dispose()
    {
        _scope.Dispose();
        Device.Dispose();
    }
}
