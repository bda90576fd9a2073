/*
 * Compiles the scene shaders up front and hands them out by name, so a material's shader string
 * becomes a ready program. The constructor builds each ShaderProgram through raylib, so a GL
 * context must exist first, and a shader that does not compile throws from there. Resolve then
 * only looks names up, falling back to Lit, while the sky is reached through its own property.
 * Programs are shared by their users and owned here until Dispose.
 */
using System.Numerics;
using Dwell.Engine;
using S = Dwell.Desktop.Rendering.ShaderSources;

namespace Dwell.Desktop.Rendering;

/// <summary>The scene shaders by name (with the usual aliases). An unknown name draws lit and is logged once.</summary>
internal sealed class ShaderLibrary : IDisposable
{
    private static readonly Vector4 White = Vector4.One;

    /// <summary>
    /// Several keys can lead to one program, and matching is case-sensitive.
    /// </summary>
    private readonly Dictionary<string, ShaderProgram> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds each program once however many aliases it has, so Dispose unloads it a single time.
    /// </summary>
    private readonly List<ShaderProgram> _all = [];

    public ShaderLibrary()
    {
        // The shaders multiply by _Color, so the white default leaves the texture unchanged when a
        // material sets no colour.
        var color = new ShaderProperty(Engine.Material.ColorProperty, ShaderPropertyKind.Color, White);
        // Must be set before Lit is built, because LitFragment picks its sampler type and tap
        // function from it.
        DepthCompare = GlCalls.Available;
        Lit = Add(new ShaderProgram(ShaderNames.Lit, S.LitVertex, S.LitFragment(DepthCompare), CullMode.Back, usesLight: true, color, new ShaderProperty("_Detail", ShaderPropertyKind.Vector, Vector4.Zero)),
            "Standard", "Diffuse", "Legacy Shaders/Diffuse", "Mobile/Diffuse");
        Add(new ShaderProgram(ShaderNames.Unlit, S.SurfaceVertex, S.UnlitFragment, CullMode.Back, usesLight: false, color),
            "Unlit/Color", "Unlit/Texture", "Unlit/Transparent");
        Add(new ShaderProgram(ShaderNames.VertexColor, S.SurfaceVertex, S.VertexColorFragment, CullMode.Off, usesLight: false, color),
            "Sprites/Default", "UI/Default", "Particles/Alpha Blended");
        // With the default cutoff of 0 the fragment stage dims the whole mark to 0.35 of its
        // colour.
        Add(new ShaderProgram(ShaderNames.RadialCutout, S.SurfaceVertex, S.RadialCutoutFragment, CullMode.Off, usesLight: false,
            color, new ShaderProperty("_Cutoff", ShaderPropertyKind.Float, Vector4.Zero)));
        // Culling front faces leaves only the far side of the grown hull, which shows as a rim
        // around the object.
        Add(new ShaderProgram(ShaderNames.Outline, S.OutlineVertex, S.OutlineFragment, CullMode.Front, usesLight: false,
            new ShaderProperty("_Outline", ShaderPropertyKind.Float, Vector4.Zero),
            new ShaderProperty("_OutlineColor", ShaderPropertyKind.Color, White),
            new ShaderProperty("_zDepthOffset", ShaderPropertyKind.Float, Vector4.Zero)));
        // Ring diameters already include the distance: the default outer one is 0.0087 * 10 =
        // 0.087, a radius of 0.0435 drawn at depth 10.
        Add(new ShaderProgram(ShaderNames.ReticleRing, S.ReticleRingVertex, S.ReticleFragment, CullMode.Off, usesLight: false,
            color,
            new ShaderProperty("_InnerDiameter", ShaderPropertyKind.Float, Vector4.Zero),
            new ShaderProperty("_OuterDiameter", ShaderPropertyKind.Float, new Vector4(0.0087f * 10f)),
            new ShaderProperty("_DistanceInMeters", ShaderPropertyKind.Float, new Vector4(10f))));
        // Both ring defaults are 0, so the vertex stage collapses the ring to a point until a
        // material sets them.
        Add(new ShaderProgram(ShaderNames.ReticleRingCopy, S.ReticleRingCopyVertex, S.ReticleFragment, CullMode.Off, usesLight: false,
            color,
            new ShaderProperty("_InnerRing", ShaderPropertyKind.Float, Vector4.Zero),
            new ShaderProperty("_OuterRing", ShaderPropertyKind.Float, Vector4.Zero),
            new ShaderProperty("_Distance", ShaderPropertyKind.Float, new Vector4(10f))));
        // Unlike the rings, this diameter is multiplied by the distance in the vertex stage.
        Add(new ShaderProgram(ShaderNames.ReticleDot, S.ReticleDotVertex, S.ReticleFragment, CullMode.Off, usesLight: false,
            color,
            new ShaderProperty("_Diameter", ShaderPropertyKind.Float, Vector4.Zero),
            new ShaderProperty("_DistanceInMeters", ShaderPropertyKind.Float, new Vector4(10f))));
        Sky = new ShaderProgram("Sky", S.SurfaceVertex, S.SkyFragment, CullMode.Off, usesLight: false,
            new ShaderProperty("_SkyTop", ShaderPropertyKind.Color, White),
            new ShaderProperty("_SkyHorizon", ShaderPropertyKind.Color, White),
            new ShaderProperty("_Ground", ShaderPropertyKind.Color, White),
            new ShaderProperty("_CameraPos", ShaderPropertyKind.Vector, Vector4.Zero));
        // Added by hand because Sky bypasses Add, and Dispose reaches only what is in this list.
        _all.Add(Sky);
    }

    public ShaderProgram Lit { get; }

    /// <summary>Whether the lit shader reads the shadow map through a comparing sampler (the map must be set up so).</summary>
    public bool DepthCompare { get; }

    public ShaderProgram Sky { get; }

    public ShaderProgram Resolve(string shaderName, DeviceLog log)
    {
        if (_byName.TryGetValue(shaderName, out var program))
        {
            return program;
        }

        // Add returns false for a name already in the set, which keeps a per-draw lookup from
        // flooding the log.
        if (_reportedUnknown.Add(shaderName))
        {
            log.Warning($"render: unknown shader \"{shaderName}\", drawing it lit");
        }

        return Lit;
    }

    public void Dispose()
    {
        foreach (var p in _all)
        {
            p.Dispose();
        }

        _all.Clear();
        _byName.Clear();
    }

    private ShaderProgram Add(ShaderProgram program, params string[] aliases)
    {
        _all.Add(program);
        // The indexer lets a later registration take over a name without throwing; the earlier
        // program stays in _all and is still disposed.
        _byName[program.Name] = program;
        foreach (var a in aliases)
        {
            _byName[a] = program;
        }

        return program;
    }
}
