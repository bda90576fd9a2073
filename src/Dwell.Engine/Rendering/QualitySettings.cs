namespace Dwell.Engine;

/// <summary>
/// Graphics quality levels 0 to 5 of the current device, settable at run time. The host reads the preset of the
/// current level each frame.
/// </summary>
public static class QualitySettings
{
    public static readonly IReadOnlyList<QualityPreset> Presets =
    [
        new("Very Low", RenderScale: 0.5f, AntiAliasing: 0, TextureFiltering: QualityTextureFiltering.Point, SphereSegments: 8),
        new("Low", RenderScale: 0.75f, AntiAliasing: 0, TextureFiltering: QualityTextureFiltering.Bilinear, SphereSegments: 12),
        new("Medium", RenderScale: 1f, AntiAliasing: 0, TextureFiltering: QualityTextureFiltering.Bilinear, SphereSegments: 16, ShadowMapSize: 512),
        new("High", RenderScale: 1f, AntiAliasing: 2, TextureFiltering: QualityTextureFiltering.Trilinear, SphereSegments: 24, ShadowMapSize: 1024, ShadowFilterRadius: 1),
        new("Very High", RenderScale: 1f, AntiAliasing: 4, TextureFiltering: QualityTextureFiltering.Trilinear, SphereSegments: 32, ShadowMapSize: 2048, ShadowFilterRadius: 2),
        new("Ultra", RenderScale: 1f, AntiAliasing: 8, TextureFiltering: QualityTextureFiltering.Anisotropic, SphereSegments: 48, ShadowMapSize: 2048, ShadowFilterRadius: 2),
    ];

    private static readonly DeviceLocal<int> Level = new(static () => 3);

    public static IReadOnlyList<string> Names => [.. Presets.Select(static p => p.Name)];

    public static int GetQualityLevel() => Level.Value;

    /// <summary>Sets the level, clamped to 0..5. Every change applies at once, so the flag is accepted and ignored.</summary>
#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true) => SetLevel(Device.CurrentOrThrow, index);
#pragma warning restore RS0030

    public static void IncreaseLevel() => SetQualityLevel(GetQualityLevel() + 1);

    public static void DecreaseLevel() => SetQualityLevel(GetQualityLevel() - 1);

    public static int LevelOf(Device device) => Level.Get(device);

    public static void SetLevel(Device device, int index) => Level.Set(device, Math.Clamp(index, 0, Presets.Count - 1));

    public static QualityPreset PresetOf(Device device) => Presets[LevelOf(device)];
}

/// <param name="RenderScale">Fraction of the window (or eye texture) resolution the scene is drawn at.</param>
/// <param name="AntiAliasing">Multisample count the host asks for when it creates its window.</param>
/// <param name="SphereSegments">Detail of curved primitives made for this level.</param>
/// <summary>
/// One quality level. <paramref name="ShadowMapSize"/> is the side of the main light's shadow map in texels (0: no
/// shadows); <paramref name="ShadowFilterRadius"/> widens the filtered lookup (0: one tap, r: (2r + 1)² taps).
/// </summary>
public sealed record QualityPreset(string Name, float RenderScale, int AntiAliasing, QualityTextureFiltering TextureFiltering, int SphereSegments, int ShadowMapSize = 0, int ShadowFilterRadius = 0);

public enum QualityTextureFiltering
{
    Point,
    Bilinear,
    Trilinear,
    Anisotropic,
}
