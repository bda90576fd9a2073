using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Dwell.Desktop.Rendering;

/// <summary>
/// The main light's depth map: rendered once a frame from the light, over a square around what the camera looks
/// at, and bound on a texture slot of its own that the lit shader reads for every view of the frame.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>The texture unit the map stays bound to (the draw calls use the low units for their own maps).</summary>
    public const int TextureSlot = 10;

    private RenderTexture2D _target;
    private RlMaterial _depthMaterial;
    private RlShader _depthShader;
    private bool _loaded;

    public int Size { get; private set; }

    /// <summary>Half the side of the lit square, metres: rooms of up to about 30 m across keep their shadows.</summary>
    public float Extent { get; set; } = 16f;

    public Matrix4x4 ViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>Frames whose map was drawn again; an unchanged frame (same casters, light and view square) keeps the last one.</summary>
    public int Renders { get; private set; }

    private int _lastHash;

    /// <summary>World size of one texel, for the normal offset and the filter.</summary>
    public float TexelWorld => 2f * Extent / Math.Max(1, Size);

    /// <summary>Renders the opaque items' depth as the light sees them.</summary>
    public unsafe void Render(IReadOnlyList<DrawItem> casters, Vector3 lightDirection, Vector3 focus, int size)
    {
        Ensure(size);
        var dir = Vector3.Normalize(lightDirection);

        // Snapped to whole texels so the shadows do not shimmer as the view moves.
        var rotation = Engine.Quat.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var toLight = Quaternion.Inverse(rotation);
        var local = Vector3.Transform(focus, toLight);
        var texel = TexelWorld;
        local = new Vector3(MathF.Round(local.X / texel) * texel, MathF.Round(local.Y / texel) * texel, local.Z);
        var centre = Vector3.Transform(local, rotation);
        var depth = Extent * 3f;
        var lightToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(centre - (dir * depth * 0.5f));
        var view = GlMath.View(lightToWorld);
        var projection = Orthographic(Extent, 0.1f, depth);
        ViewProjection = view * projection;

        // A still scene keeps its map: the pass is the frame's largest fill.
        var key = new HashCode();
        key.Add(ViewProjection);
        key.Add(size);
        foreach (var item in casters)
        {
            if (item.CastsShadow && item.Program.UsesLight)
            {
                key.Add(item.Model);
                key.Add(item.Mesh.VaoId);
            }
        }

        var hash = key.ToHashCode();
        if (Renders > 0 && hash == _lastHash)
        {
            return;
        }

        _lastHash = hash;
        Renders++;

        Raylib.BeginTextureMode(_target);
        Rlgl.ClearScreenBuffers();
        GlMath.Begin3D(view, projection);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        foreach (var item in casters)
        {
            if (item.CastsShadow && item.Program.UsesLight)
            {
                Raylib.DrawMesh(item.Mesh, _depthMaterial, item.Model);
            }
        }

        GlMath.End3D();
        Raylib.EndTextureMode();
    }

    /// <summary>Binds the map on its slot for the views that follow.</summary>
    public void Bind()
    {
        if (!_loaded)
        {
            return;
        }

        Rlgl.ActiveTextureSlot(TextureSlot);
        Rlgl.EnableTexture(_target.Depth.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    public unsafe void Dispose()
    {
        if (!_loaded)
        {
            return;
        }

        _loaded = false;
        Rlgl.UnloadFramebuffer(_target.Id);
        Rlgl.UnloadTexture(_target.Depth.Id);
        Raylib.MemFree(_depthMaterial.Maps);
        Raylib.UnloadShader(_depthShader);
    }

    /// <summary>An OpenGL orthographic box (depth -1 to 1) for row vectors, <paramref name="half"/> wide each way.</summary>
    private static Matrix4x4 Orthographic(float half, float near, float far) => new(
        1f / half, 0, 0, 0,
        0, 1f / half, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    private unsafe void Ensure(int size)
    {
        if (_loaded && size == Size)
        {
            return;
        }

        if (!_loaded)
        {
            _depthShader = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
            _depthMaterial = Raylib.LoadMaterialDefault();
            _depthMaterial.Shader = _depthShader;
        }
        else
        {
            Rlgl.UnloadFramebuffer(_target.Id);
            Rlgl.UnloadTexture(_target.Depth.Id);
        }

        Size = size;
        Renders = 0;
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture.Width = size;
        target.Texture.Height = size;
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        target.Depth.Width = size;
        target.Depth.Height = size;
        target.Depth.Format = (PixelFormat)19;
        target.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        _target = target;
        _loaded = true;
    }
}
