namespace Dwell.Engine;

/// <summary>
/// A light. The host uses one directional light (the brightest enabled one; it shines along its transform's
/// forward), a few point lights near the viewer (lamps: no shadows, fading out at their range) and the device's
/// ambient light from <see cref="RenderSettings"/>.
/// </summary>
public sealed class Light : Behaviour
{
    private static readonly DeviceLocal<List<Light>> EnabledLights = new(static () => []);

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>How far a point light reaches, metres: its light fades smoothly to nothing there.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Whether the light casts shadows (the main directional light only; at quality levels that have them).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>The directional light the host shades with, or null (then lit materials get ambient light only).</summary>
    public static Light? MainDirectionalOf(Device device)
    {
        Light? best = null;
        foreach (var l in EnabledLights.Get(device))
        {
            if (l.Type == LightType.Directional && (best is null || l.Intensity > best.Intensity))
            {
                best = l;
            }
        }

        return best;
    }

    /// <summary>Fills <paramref name="into"/> with the enabled point lights that give light, in the order they were enabled.</summary>
    public static void PointLightsOf(Device device, List<Light> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var l in EnabledLights.Get(device))
        {
            if (l.Type == LightType.Point && l.Intensity > 0f && l.Range > 0f)
            {
                into.Add(l);
            }
        }
    }

    protected internal override void OnEnable() => EnabledLights.Get(Device).Add(this);

    protected internal override void OnDisable() => EnabledLights.Get(Device).Remove(this);

    protected internal override void OnDestroy() => EnabledLights.Get(Device).Remove(this);
}

public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}

/// <summary>Scene-wide look of the current device: ambient light and fog.</summary>
public static class RenderSettings
{
    private static readonly DeviceLocal<RenderSettingsData> Data = new(static () => new RenderSettingsData());

    public static Color AmbientLight
    {
#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
        get => Of(Device.CurrentOrThrow).AmbientLight;
        set => Of(Device.CurrentOrThrow).AmbientLight = value;
#pragma warning restore RS0030
    }

    public static RenderSettingsData Of(Device device) => Data.Get(device);
}

public sealed class RenderSettingsData
{
    /// <summary>The ambient light from above (the sky's half of the hemisphere).</summary>
    public Color AmbientLight { get; set; } = new(0.35f, 0.37f, 0.42f);

    /// <summary>The ambient light from below; when unset, a darker, warmer share of <see cref="AmbientLight"/>.</summary>
    public Color? AmbientGroundColor { get; set; }

    /// <summary>Distance fog: surfaces fade into <see cref="FogColor"/> (or the camera's background) from start to end.</summary>
    public bool Fog { get; set; } = true;

    public Color? FogColor { get; set; }

    public float FogStartDistance { get; set; } = 24f;

    public float FogEndDistance { get; set; } = 90f;

    public Color GroundAmbient => AmbientGroundColor ?? new Color(AmbientLight.R * 0.62f, AmbientLight.G * 0.55f, AmbientLight.B * 0.48f);
}
