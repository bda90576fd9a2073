using System.Numerics;

namespace Dwell.Engine;

/// <summary>
/// A shader name and its properties. The host looks the shader up by name and passes the properties as
/// uniforms. "_Color" is the main colour; the main texture has an offset and a scale.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public Material(string shaderName)
    {
        ArgumentException.ThrowIfNullOrEmpty(shaderName);
        ShaderName = shaderName;
        _colors[ColorProperty] = Color.White;
    }

    /// <summary>A copy with the same shader and property values (what a renderer's own material starts from).</summary>
    public Material(Material source)
        : this((source ?? throw new ArgumentNullException(nameof(source))).ShaderName)
    {
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        MainTextureOffset = source.MainTextureOffset;
        MainTextureScale = source.MainTextureScale;
        foreach (var (k, v) in source._floats)
        {
            _floats[k] = v;
        }

        foreach (var (k, v) in source._colors)
        {
            _colors[k] = v;
        }

        foreach (var (k, v) in source._vectors)
        {
            _vectors[k] = v;
        }

        foreach (var (k, v) in source._textures)
        {
            _textures[k] = v;
        }
    }

    public string Name { get; set; } = "material";

    public string ShaderName { get; set; }

    /// <summary>Draw order: below 2500 opaque, 3000 and up translucent (drawn after opaque, back to front).</summary>
    public int RenderQueue { get; set; } = 2000;

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture2D? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public Vector2 MainTextureOffset { get; set; }

    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public Color GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : Color.Clear;

    public void SetColor(string name, Color value) => _colors[name] = value;

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var v) ? v : null;

    public void SetTexture(string name, Texture2D? value) => _textures[name] = value;

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    public IReadOnlyDictionary<string, Texture2D?> Textures => _textures;
}
