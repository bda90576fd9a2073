using Dwell.Engine;

namespace Dwell.App.Gaze;

/// <summary>The assets the gaze behaviours load by path, registered on a device once.</summary>
public static class GazeResources
{
    public static void Register(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (!device.Resources.Contains(NvrInteractiveObject.OutlineMaterialPath))
        {
            device.Resources.Register(NvrInteractiveObject.OutlineMaterialPath, () => new Material(ShaderNames.Outline)
            {
                Name = "matOutlineOnly",
                RenderQueue = ShaderNames.TransparentQueue + 10,
            });
        }
    }
}
