namespace Dwell.Engine;

/// <summary>
/// What draws a device's scene in phase 7. The host must run <see cref="Device.RunGuiPass"/> once while it draws,
/// so the immediate-mode GUI sees the frame it is drawn into.
/// </summary>
public interface IRenderHost
{
    void Render(Device device);
}

/// <summary>The headless host: draws nothing, still runs the GUI pass so its logic works in tests and bots.</summary>
public sealed class NullRenderHost : IRenderHost
{
    public static NullRenderHost Instance { get; } = new();

    public void Render(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        device.RunGuiPass();
    }
}
