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
    private RlMaterial _material;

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
                    Raylib.SetShaderValue(Shader, loc, f, ShaderUniformDataType.Float);
                    break;
                case ShaderPropertyKind.Color:
                    var c = material.Colors.TryGetValue(p.Name, out var cv) ? new Vector4(cv.R, cv.G, cv.B, cv.A) : p.Default;
                    Raylib.SetShaderValue(Shader, loc, c, ShaderUniformDataType.Vec4);
                    break;
                default:
                    var v = material.Vectors.TryGetValue(p.Name, out var vv) ? vv : p.Default;
                    Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4);
                    break;
            }
        }

        if (_mainTexSt >= 0)
        {
            var st = new Vector4(material.MainTextureScale, material.MainTextureOffset.X, material.MainTextureOffset.Y);
            Raylib.SetShaderValue(Shader, _mainTexSt, st, ShaderUniformDataType.Vec4);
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
        if (_lightDir >= 0)
        {
            Raylib.SetShaderValue(Shader, _lightDir, light.Direction, ShaderUniformDataType.Vec3);
        }

        if (_lightColor >= 0)
        {
            Raylib.SetShaderValue(Shader, _lightColor, light.Color, ShaderUniformDataType.Vec3);
        }

        if (_ambient >= 0)
        {
            Raylib.SetShaderValue(Shader, _ambient, light.Ambient, ShaderUniformDataType.Vec3);
        }
    }

    public unsafe void Dispose()
    {
        // The material's maps are raylib's; unloading the shader with it would free it twice.
        Raylib.MemFree(_material.Maps);
        Raylib.UnloadShader(Shader);
    }
}

/// <summary>The light a frame is shaded with, in world space.</summary>
internal readonly record struct SceneLighting(Vector3 Direction, Vector3 Color, Vector3 Ambient);
