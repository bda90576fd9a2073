using System.Numerics;

namespace Dwell.Engine;

/// <summary>
/// What the host draws for the phone viewer: one plain view, or two eyes through the lenses with their distortion,
/// and whether the mouse steers the head (the host then hides and locks the cursor). The viewer of the platform
/// owns these settings and keeps them here; the host only reads them, and toggles the ones it has keys for.
/// </summary>
public sealed class StereoView : DeviceSystem
{
    /// <summary>Two eyes through the lenses when on; one plain view (the desktop default) when off.</summary>
    public bool Enabled { get; set; }

    public DistortionCorrectionMethod Correction { get; set; } = DistortionCorrectionMethod.Engine;

    /// <summary>Eyes drawn straight into the window halves instead of through eye textures (only without correction).</summary>
    public bool DirectRender { get; set; }

    /// <summary>Size of one eye's texture in pixels; zero means half the window width by its height.</summary>
    public (int Width, int Height) EyeTextureSize { get; set; }

    /// <summary>Distance between the eyes in metres.</summary>
    public float InterpupillaryDistance { get; set; } = 0.064f;

    /// <summary>Whether the mouse turns the head.</summary>
    public bool CursorCaptured { get; set; }

    /// <summary>The lens pass to draw; none in mono or without correction.</summary>
    public DistortionPreset? Distortion => Enabled ? DistortionPreset.For(Correction) : null;

    /// <summary>Offset of an eye from the head centre in head space: half the eye distance left or right.</summary>
    public Vector3 EyeOffset(Eye eye) => new(eye == Eye.Left ? -InterpupillaryDistance / 2f : InterpupillaryDistance / 2f, 0f, 0f);

    /// <summary>The next correction in the order the host's key cycles them: none, engine, native.</summary>
    public void CycleCorrection() => Correction = Correction switch
    {
        DistortionCorrectionMethod.None => DistortionCorrectionMethod.Engine,
        DistortionCorrectionMethod.Engine => DistortionCorrectionMethod.Native,
        _ => DistortionCorrectionMethod.None,
    };
}

public enum Eye
{
    Left,
    Right,
}
