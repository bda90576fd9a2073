namespace Dwell.Engine;

/// <summary>
/// The shader names the desktop host knows. A material names one of these (or an alias); an unknown name draws
/// with <see cref="Lit"/> and is logged once.
/// </summary>
public static class ShaderNames
{
    /// <summary>One directional light plus ambient; "_Color" × main texture × vertex colour.</summary>
    public const string Lit = "Lit";

    /// <summary>"_Color" × main texture, no light.</summary>
    public const string Unlit = "Unlit";

    /// <summary>Vertex colour × "_Color" × main texture, no light; blended when the material's queue is translucent.</summary>
    public const string VertexColor = "VertexColor";

    /// <summary>Filled disc reticle: unit-circle vertices scaled by "_Diameter" × "_DistanceInMeters" at "_DistanceInMeters".</summary>
    public const string ReticleDot = "Reticle/Dot";

    /// <summary>Ring reticle: vertex z 0 = inner edge ("_InnerDiameter"), 1 = outer edge ("_OuterDiameter"), at "_DistanceInMeters".</summary>
    public const string ReticleRing = "Reticle/Ring";

    /// <summary>The dwell-countdown copy of the ring: "_InnerRing", "_OuterRing", "_Distance", vertex colours with alpha.</summary>
    public const string ReticleRingCopy = "Reticle/RingCopy";

    /// <summary>Outline only: the mesh grown along its normals by "_Outline", in "_OutlineColor", pushed back by "_zDepthOffset".</summary>
    public const string Outline = "Outline";

    /// <summary>Radial fill: the part of the surface within "_Cutoff" (0 to 1) of a turn clockwise from the top is filled.</summary>
    public const string RadialCutout = "RadialCutout";

    /// <summary>Translucent queue start: materials with a render queue at or above this blend and draw back to front.</summary>
    public const int TransparentQueue = 2500;
}
