using System.Numerics;

namespace Dwell.Engine.UI;

/// <summary>
/// The camera a raycaster casts through: turns a screen point (pixels, origin bottom left) into a world ray.
/// The renderer's camera component can implement it; <see cref="EventCamera"/> is the engine's own.
/// </summary>
public interface IEventCamera
{
    Vector3 Position { get; }

    Vector3 Forward { get; }

    float NearClipPlane { get; }

    float FarClipPlane { get; }

    /// <summary>Layers this camera sees, as a bit mask.</summary>
    int CullingMask { get; }

    Ray ScreenPointToRay(Vector2 screenPoint);

    /// <summary>Screen pixels (origin bottom left) and the depth along the view; depth below 0 is behind the camera.</summary>
    Vector3 WorldToScreenPoint(Vector3 worldPoint);
}

/// <summary>
/// A perspective camera for UI raycasts, on the object whose transform is the view (the head). The screen size
/// comes from the device's input state.
/// </summary>
public class EventCamera : Behaviour, IEventCamera
{
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 1000f;

    public int Mask { get; set; } = -1;

    public Vector3 Position => Transform.Position;

    public Vector3 Forward => Transform.Forward;

    public float NearClipPlane => NearClip;

    public float FarClipPlane => FarClip;

    public int CullingMask => Mask;

    public Ray ScreenPointToRay(Vector2 screenPoint) =>
        ScreenGeometry.ScreenPointToRay(screenPoint, Device.Input.ScreenSize, Transform.Position, Transform.Rotation, FieldOfView);

    public Vector3 WorldToScreenPoint(Vector3 worldPoint) =>
        ScreenGeometry.WorldToScreenPoint(worldPoint, Device.Input.ScreenSize, Transform.Position, Transform.Rotation, FieldOfView);

    /// <summary>The camera for a device's UI: an event camera on the object tagged "MainCamera", else the first one in the scene.</summary>
    public static IEventCamera? Main(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        IEventCamera? first = null;
        foreach (var root in device.RootObjects)
        {
            foreach (var cam in root.GetComponentsInChildren<IEventCamera>())
            {
                if (cam is Behaviour b && !b.IsActiveAndEnabled)
                {
                    continue;
                }

                if (cam is Component c && c.CompareTag("MainCamera"))
                {
                    return cam;
                }

                first ??= cam;
            }
        }

        return first;
    }
}

/// <summary>Perspective projection between screen pixels and the world, in the engine's left-handed y-up frame.</summary>
public static class ScreenGeometry
{
    public static Ray ScreenPointToRay(Vector2 screenPoint, Vector2 screenSize, Vector3 position, Quaternion rotation, float verticalFovDegrees)
    {
        var (x, y) = Ndc(screenPoint, screenSize);
        var tan = MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        var aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;
        var local = new Vector3(x * tan * aspect, y * tan, 1f);
        return new Ray(position, Vector3.Transform(local, rotation));
    }

    public static Vector3 WorldToScreenPoint(Vector3 worldPoint, Vector2 screenSize, Vector3 position, Quaternion rotation, float verticalFovDegrees)
    {
        var local = Vector3.Transform(worldPoint - position, Quaternion.Inverse(rotation));
        var tan = MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        var aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;
        if (MathF.Abs(local.Z) < 1e-6f)
        {
            return new Vector3(float.NaN, float.NaN, local.Z);
        }

        var x = local.X / (local.Z * tan * aspect);
        var y = local.Y / (local.Z * tan);
        return new Vector3((x + 1f) * 0.5f * screenSize.X, (y + 1f) * 0.5f * screenSize.Y, local.Z);
    }

    private static (float X, float Y) Ndc(Vector2 p, Vector2 size) =>
        (size.X > 0 ? ((2f * p.X) / size.X) - 1f : 0f, size.Y > 0 ? ((2f * p.Y) / size.Y) - 1f : 0f);
}
