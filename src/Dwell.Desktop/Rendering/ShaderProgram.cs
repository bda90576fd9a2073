using System.Numerics;
using Dwell.Engine;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Dwell.Desktop.Rendering;

/// <summary>How a scene shader is drawn: its culling, blending and depth rules.</summary>
internal enum CullMode
{
    Back,
    Front,
    Off,
}

/// <summary>A material property a shader reads, with the value used when the material does not set it.</summary>
internal readonly record struct ShaderProperty(string Name, ShaderPropertyKind Kind, Vector4 Default);

internal enum ShaderPropertyKind
{
    Float,
    Color,
    Vector,
}

/// <summary>
/// One compiled scene shader with its uniform locations. Every declared property is written on every draw (from
/// the material or its default), so values never leak from one material to the next.
/// </summary>
internal sealed class ShaderProgram : IDisposable
{
    private readonly int[] _propertyLocations;
    private readonly int _mainTexSt;
    private readonly int _lightDir;
    private readonly int _lightColor;
    private readonly int _ambient;
    private readonly int _groundAmbient;
    private readonly int _shadow;
    private readonly int _lightVP;
    private readonly int _fog;
    private readonly int _fogColor;
    private readonly int _cameraPos;
    private readonly int _shadowMap;
    private readonly int _pointCount;
    private readonly int _pointPos;
    private readonly int _pointColor;
    private readonly Vector4[] _lastPointPos = new Vector4[ShaderSources.MaxPointLights];
    private readonly Vector4[] _lastPointColor = new Vector4[ShaderSources.MaxPointLights];
    private int _lastPoints = -1;
    private readonly Dictionary<int, Vector4> _lastValues = [];
    private RlMaterial _material;
    private Matrix4x4 _lastLightVP;
    private bool _lightVPSet;

    public unsafe ShaderProgram(string name, string vertex, string fragment, CullMode cull, bool usesLight, params ShaderProperty[] properties)
    {
        Name = name;
        Cull = cull;
        UsesLight = usesLight;
        Properties = properties;
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException($"shader {name} did not compile (see the GL log above)");
        }

        _propertyLocations = [.. properties.Select(p => Raylib.GetShaderLocation(Shader, p.Name))];
        _mainTexSt = Raylib.GetShaderLocation(Shader, "_MainTex_ST");
        _lightDir = Raylib.GetShaderLocation(Shader, "_LightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "_LightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "_Ambient");
        _groundAmbient = Raylib.GetShaderLocation(Shader, "_GroundAmbient");
        _shadow = Raylib.GetShaderLocation(Shader, "_Shadow");
        _lightVP = Raylib.GetShaderLocation(Shader, "_LightVP");
        _fog = Raylib.GetShaderLocation(Shader, "_Fog");
        _fogColor = Raylib.GetShaderLocation(Shader, "_FogColor");
        _cameraPos = Raylib.GetShaderLocation(Shader, "_CameraPos");
        _shadowMap = Raylib.GetShaderLocation(Shader, "_ShadowMap");
        _pointCount = Raylib.GetShaderLocation(Shader, "_PointCount");
        _pointPos = Raylib.GetShaderLocation(Shader, "_PointPos");
        _pointColor = Raylib.GetShaderLocation(Shader, "_PointColor");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = Shader;
    }

    public string Name { get; }

    public CullMode Cull { get; }

    public bool UsesLight { get; }

    public IReadOnlyList<ShaderProperty> Properties { get; }

    public RlShader Shader { get; }

    /// <summary>Location of a uniform, -1 when the compiler dropped it or it does not exist.</summary>
    public int Location(string uniform) => Raylib.GetShaderLocation(Shader, uniform);

    /// <summary>The raylib material to draw with, its main texture bound.</summary>
    public unsafe RlMaterial Prepare(Engine.Material material, Raylib_cs.Texture2D texture, in SceneLighting light)
    {
        for (var i = 0; i < Properties.Count; i++)
        {
            var loc = _propertyLocations[i];
            if (loc < 0)
            {
                continue;
            }

            var p = Properties[i];
            switch (p.Kind)
            {
                case ShaderPropertyKind.Float:
                    var f = material.Floats.TryGetValue(p.Name, out var fv) ? fv : p.Default.X;
                    SetFloat(loc, f);
                    break;
                case ShaderPropertyKind.Color:
                    var c = material.Colors.TryGetValue(p.Name, out var cv) ? new Vector4(cv.R, cv.G, cv.B, cv.A) : p.Default;
                    SetVec4(loc, c);
                    break;
                default:
                    SetVec4(loc, material.Vectors.TryGetValue(p.Name, out var vv) ? vv : p.Default);
                    break;
            }
        }

        if (_mainTexSt >= 0)
        {
            SetVec4(_mainTexSt, new Vector4(material.MainTextureScale, material.MainTextureOffset.X, material.MainTextureOffset.Y));
        }

        if (UsesLight)
        {
            SetLight(light);
        }

        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        return _material;
    }

    public void SetLight(in SceneLighting light)
    {
        SetVec3(_lightDir, light.Direction);
        SetVec3(_lightColor, light.Color);
        SetVec3(_ambient, light.Ambient);
        SetVec3(_groundAmbient, light.GroundAmbient);
        SetVec4(_shadow, light.Shadow);
        SetVec4(_fog, light.Fog);
        SetVec3(_fogColor, light.FogColor);
        if (_lightVP >= 0 && light.Shadow.X > 0f && (!_lightVPSet || light.LightViewProjection != _lastLightVP))
        {
            Raylib.SetShaderValueMatrix(Shader, _lightVP, GlMath.ToRaylib(light.LightViewProjection));
            _lastLightVP = light.LightViewProjection;
            _lightVPSet = true;
        }

        if (_shadowMap >= 0)
        {
            Raylib.SetShaderValue(Shader, _shadowMap, ShadowMap.TextureSlot, ShaderUniformDataType.Int);
        }

        SetPoints(light);
    }

    private void SetPoints(in SceneLighting light)
    {
        if (_pointCount < 0)
        {
            return;
        }

        var count = Math.Min(light.PointCount, ShaderSources.MaxPointLights);
        var same = count == _lastPoints;
        for (var i = 0; same && i < count; i++)
        {
            same = light.PointPositions![i] == _lastPointPos[i] && light.PointColors![i] == _lastPointColor[i];
        }

        if (same)
        {
            return;
        }

        _lastPoints = count;
        Raylib.SetShaderValue(Shader, _pointCount, count, ShaderUniformDataType.Int);
        if (count == 0)
        {
            return;
        }

        Array.Copy(light.PointPositions!, _lastPointPos, count);
        Array.Copy(light.PointColors!, _lastPointColor, count);
        Raylib.SetShaderValueV(Shader, _pointPos, _lastPointPos, ShaderUniformDataType.Vec4, count);
        Raylib.SetShaderValueV(Shader, _pointColor, _lastPointColor, ShaderUniformDataType.Vec4, count);
    }

    /// <summary>The eye of the view being drawn, for the distance fog.</summary>
    public void SetCamera(Vector3 position) => SetVec3(_cameraPos, position);

    // Uniforms keep their values in the program, so a value already there is not sent again.
    private void SetFloat(int loc, float value)
    {
        if (loc >= 0 && !(_lastValues.TryGetValue(loc, out var last) && last.X == value))
        {
            Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Float);
            _lastValues[loc] = new Vector4(value);
        }
    }

    private void SetVec3(int loc, Vector3 value)
    {
        if (loc >= 0 && !(_lastValues.TryGetValue(loc, out var last) && last == new Vector4(value, 0f)))
        {
            Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec3);
            _lastValues[loc] = new Vector4(value, 0f);
        }
    }

    private void SetVec4(int loc, Vector4 value)
    {
        if (loc >= 0 && !(_lastValues.TryGetValue(loc, out var last) && last == value))
        {
            Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec4);
            _lastValues[loc] = value;
        }
    }

    public unsafe void Dispose()
    {
        // The material's maps are raylib's; unloading the shader with it would free it twice.
        Raylib.MemFree(_material.Maps);
        Raylib.UnloadShader(Shader);
    }
}

/// <summary>
/// The light a frame is shaded with, in world space: the main light, the sky and ground ambient, the shadow
/// (x on, y texel, z filter radius, w normal offset) with the light's view-projection, the fog (x on, y start, z end),
/// and the lamps near the viewer.
/// </summary>
internal readonly record struct SceneLighting(Vector3 Direction, Vector3 Color, Vector3 Ambient)
{
    public Vector3 GroundAmbient { get; init; } = Ambient * 0.55f;

    public Vector4 Shadow { get; init; }

    public Matrix4x4 LightViewProjection { get; init; } = Matrix4x4.Identity;

    public Vector4 Fog { get; init; }

    public Vector3 FogColor { get; init; }

    /// <summary>Point lights in use: the first <see cref="PointCount"/> of the two arrays (xyz position, w 1/range²; rgb colour).</summary>
    public int PointCount { get; init; }

    public Vector4[]? PointPositions { get; init; }

    public Vector4[]? PointColors { get; init; }
}
