using Dwell.Engine;

namespace Dwell.Platform.Tests;

/// <summary>A headless device entered for the life of a test.</summary>
internal sealed class PlatformTestDevice : IDisposable
{
    private readonly Device.Scope _scope;

    public PlatformTestDevice(string name = "test")
    {
        Device = new Device(new DeviceOptions { Name = name });
        _scope = Device.Enter();
    }

    public Device Device { get; }

    public InputState Input => Device.Input;

    /// <summary>A frame of input written by <paramref name="write"/>, then a step.</summary>
    public void Frame(Action<InputState>? write = null, float dt = 0.1f)
    {
        Input.BeginFrame(dt);
        write?.Invoke(Input);
        Device.Step(dt);
    }

    public void Dispose()
    {
        _scope.Dispose();
        Device.Dispose();
    }
}
