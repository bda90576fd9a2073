namespace Dwell.Engine;

/// <summary>How the lens distortion of the viewer is corrected.</summary>
public enum DistortionCorrectionMethod
{
    None = 0,

    /// <summary>Corrected by the engine in a full-screen pass (the default).</summary>
    Engine = 1,

    /// <summary>The stronger preset of the viewer's own correction, with colour fringe correction.</summary>
    Native = 2,
}

/// <summary>
/// Radial barrel pre-distortion: an output pixel at radius r from the lens centre (1 = the eye half's edge) shows
/// the eye image at r × (1 + K1 r² + K2 r⁴); <see cref="ChromaticShift"/> spreads red and blue apart to cancel the
/// lens's colour fringes.
/// </summary>
public sealed record DistortionPreset(float K1, float K2, float ChromaticShift)
{
    public static DistortionPreset Engine { get; } = new(0.22f, 0.24f, 0f);

    public static DistortionPreset NativeViewer { get; } = new(0.34f, 0.55f, 0.015f);

    public static DistortionPreset? For(DistortionCorrectionMethod method) => method switch
    {
        DistortionCorrectionMethod.Engine => Engine,
        DistortionCorrectionMethod.Native => NativeViewer,
        _ => null,
    };

    /// <summary>The radius in the eye image an output radius <paramref name="r"/> samples.</summary>
    public float Distort(float r)
    {
        var r2 = r * r;
        return r * (1f + (K1 * r2) + (K2 * r2 * r2));
    }
}
