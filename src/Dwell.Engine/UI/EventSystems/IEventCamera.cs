using System.Numerics;

namespace Dwell.Engine.UI;

/// <summary>
/// The camera a raycaster casts through: turns a screen point (pixels, origin bottom left) into a world ray.
/// Engine cameras take part through <see cref="CameraEventCamera"/>; a component may implement it itself.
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

/// <summary>The engine camera as seen by UI raycasts: its transform, field of view and clip planes.</summary>
public sealed class CameraEventCamera : IEventCamera
{
    public CameraEventCamera(Camera camera) => Camera = camera ?? throw new ArgumentNullException(nameof(camera));

    public Camera Camera { get; }

    public Vector3 Position => Camera.Transform.Position;

    public Vector3 Forward => Camera.Transform.Forward;

    public float NearClipPlane => Camera.NearClipPlane;

    public float FarClipPlane => Camera.FarClipPlane;

    public int CullingMask => -1;

    public Ray ScreenPointToRay(Vector2 screenPoint) =>
        ScreenGeometry.ScreenPointToRay(screenPoint, Camera.Device.Input.ScreenSize, Camera.Transform.Position, Camera.Transform.Rotation, Camera.FieldOfView);

    public Vector3 WorldToScreenPoint(Vector3 worldPoint) =>
        ScreenGeometry.WorldToScreenPoint(worldPoint, Camera.Device.Input.ScreenSize, Camera.Transform.Position, Camera.Transform.Rotation, Camera.FieldOfView);
}

/// <summary>Finds the camera UI pointer casts go through.</summary>
public static class EventCamera
{
    /// <summary>The view the host draws (the main camera, else the deepest enabled camera), or else the first other event camera in the scene.</summary>
    public static IEventCamera? Main(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var view = Camera.ViewOf(device);
        if (view is not null)
        {
            return For(view);
        }

        foreach (var root in device.RootObjects)
        {
            foreach (var cam in root.GetComponentsInChildren<IEventCamera>())
            {
                if (cam is not Behaviour b || b.IsActiveAndEnabled)
                {
                    return cam;
                }
            }
        }

        return null;
    }

    /// <summary>The event camera of an engine camera (one per camera, so results can be compared).</summary>
    public static IEventCamera For(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return camera.Device.GetSystem<UiSystem>().EventCameraOf(camera);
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
