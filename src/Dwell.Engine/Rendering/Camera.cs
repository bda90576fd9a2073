namespace Dwell.Engine;

/// <summary>
/// A view into the scene. The main camera (tagged "MainCamera") is the head: the host draws what it sees, once in
/// mono or once per eye in stereo.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private static readonly DeviceLocal<List<Camera>> EnabledCameras = new(static () => []);

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.1f;

    public float FarClipPlane { get; set; } = 1000f;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    /// <summary>Cameras with a higher depth are preferred as the drawn view when several are enabled.</summary>
    public float Depth { get; set; }

    /// <summary>The enabled camera tagged "MainCamera" of the current device, or null.</summary>
#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
    public static Camera? Main => MainOf(Device.CurrentOrThrow);
#pragma warning restore RS0030

    /// <summary>Every enabled camera of the current device.</summary>
#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
    public static IReadOnlyList<Camera> AllCameras => EnabledCameras.Get(Device.CurrentOrThrow);
#pragma warning restore RS0030

    public static Camera? MainOf(Device device)
    {
        foreach (var c in EnabledCameras.Get(device))
        {
            if (c.CompareTag(MainCameraTag))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The camera the host draws: the main camera, else the enabled camera with the highest depth.</summary>
    public static Camera? ViewOf(Device device)
    {
        var main = MainOf(device);
        if (main is not null)
        {
            return main;
        }

        Camera? best = null;
        foreach (var c in EnabledCameras.Get(device))
        {
            if (best is null || c.Depth > best.Depth)
            {
                best = c;
            }
        }

        return best;
    }

    protected internal override void OnEnable() => EnabledCameras.Get(Device).Add(this);

    protected internal override void OnDisable() => EnabledCameras.Get(Device).Remove(this);

    protected internal override void OnDestroy() => EnabledCameras.Get(Device).Remove(this);
}

public enum CameraClearFlags
{
    /// <summary>A vertical sky gradient from the background colour.</summary>
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}
