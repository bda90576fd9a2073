using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Dwell.Desktop.Rendering;

/// <summary>
/// The main light's depth map over a square around what the camera looks at, bound on a texture slot of its own
/// that the lit shader reads for every view of the frame.
/// <para>
/// The pass is the frame's largest fill on a software rasteriser, so casters that have stood still for a while
/// are drawn once into a kept map, redrawn only when one of them moves, the light turns or the square moves on.
/// Casters moving now are drawn each frame over a copy of the kept map, so a spinning globe or a walking figure
/// costs its own few pixels and not the whole room's.
/// </para>
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>The texture unit the map stays bound to (the draw calls use the low units for their own maps).</summary>
    public const int TextureSlot = 10;

    /// <summary>Frames a caster must keep its place before it joins the kept map.</summary>
    public const int StillFrames = 30;

    private readonly List<DrawItem> _moving = [];
    // By renderer, not by instance id: devices that share this window number their objects alike.
    private Dictionary<Engine.MeshRenderer, Track> _tracks = new(ReferenceEqualityComparer.Instance);
    private Dictionary<Engine.MeshRenderer, Track> _seen = new(ReferenceEqualityComparer.Instance);
    private DepthTarget _kept;
    private DepthTarget _frame;
    private RlMaterial _depthMaterial;
    private RlShader _depthShader;
    private bool _loaded;
    private bool _compare;
    private int _filter = -1;
    private int _keptHash;
    private bool _keptValid;
    private bool _frameInUse;
    private Vector3 _direction;
    private Vector3 _centre;

    public int Size { get; private set; }

    /// <summary>Half the side of the lit square, metres: rooms of up to about 30 m across keep their shadows.</summary>
    public float Extent { get; set; } = 16f;

    public Matrix4x4 ViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>Passes that drew the still casters into the kept map; an unchanged frame keeps the last one.</summary>
    public int Renders { get; private set; }

    /// <summary>Frames that drew moving casters over a copy of the kept map.</summary>
    public int MovingRenders { get; private set; }

    /// <summary>Casters drawn each frame because they moved within the last <see cref="StillFrames"/> frames.</summary>
    public int MovingCasters => _moving.Count;

    /// <summary>World size of one texel, for the normal offset and the filter.</summary>
    public float TexelWorld => 2f * Extent / Math.Max(1, Size);

    /// <summary>
    /// Brings the map up to date with the opaque items' depth as the light sees them.
    /// <paramref name="filterRadius"/> 0 reads one texel, more blends neighbours; with <paramref name="compare"/>
    /// the map compares in the sampler (the lit shader was built for it).
    /// </summary>
    public void Render(IReadOnlyList<DrawItem> casters, Vector3 lightDirection, Vector3 focus, int size, int filterRadius, bool compare)
    {
        Ensure(size, compare);
        SetFilter(filterRadius);
        var dir = Vector3.Normalize(lightDirection);

        // The square moves in steps of an eighth of its half side (a whole number of texels, so the shadows do
        // not shimmer), and only once the focus has strayed a step from its centre: a head that turns or sways
        // does not redraw the kept map each frame.
        var rotation = Engine.Quat.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var local = Vector3.Transform(focus, Quaternion.Inverse(rotation));
        var step = Extent / 8f;
        var away = Vector3.Abs(local - _centre);
        if (dir != _direction || MathF.Max(away.X, MathF.Max(away.Y, away.Z)) > step)
        {
            _direction = dir;
            _centre = new Vector3(MathF.Round(local.X / step) * step, MathF.Round(local.Y / step) * step, MathF.Round(local.Z / step) * step);
        }

        var centre = Vector3.Transform(_centre, rotation);
        var depth = Extent * 3f;
        var lightToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(centre - (dir * depth * 0.5f));
        var view = GlMath.View(lightToWorld);
        var projection = Orthographic(Extent, 0.1f, depth);
        ViewProjection = view * projection;

        var key = new HashCode();
        key.Add(ViewProjection);
        key.Add(size);
        _moving.Clear();
        foreach (var item in casters)
        {
            if (!item.CastsShadow || !item.Program.UsesLight)
            {
                continue;
            }

            // A caster seen for the first time counts as still: a scene that just loaded draws its map once.
            var track = _tracks.TryGetValue(item.Renderer, out var last)
                ? last.Model == item.Model && last.MeshVersion == item.MeshVersion && last.Vao == item.Mesh.VaoId
                    ? last with { Still = Math.Min(last.Still + 1, StillFrames) }
                    : new Track(item.Model, item.MeshVersion, item.Mesh.VaoId, 0)
                : new Track(item.Model, item.MeshVersion, item.Mesh.VaoId, StillFrames);
            _seen[item.Renderer] = track;
            if (track.Still < StillFrames)
            {
                _moving.Add(item);
                continue;
            }

            key.Add(item.Renderer.InstanceId);
            key.Add(item.Model);
            key.Add(item.Mesh.VaoId);
            key.Add(item.MeshVersion);
        }

        (_tracks, _seen) = (_seen, _tracks);
        _seen.Clear();

        // The copy needs the full function table; without it every caster goes into the one map each frame.
        if (_moving.Count > 0 && !GlCalls.Available)
        {
            _frameInUse = false;
            _keptValid = false;
            Renders++;
            Draw(_kept, view, projection, casters, clear: true, moving: true);
            return;
        }

        var hash = key.ToHashCode();
        if (!_keptValid || hash != _keptHash)
        {
            _keptHash = hash;
            _keptValid = true;
            Renders++;
            Draw(_kept, view, projection, casters, clear: true, moving: false);
        }

        _frameInUse = _moving.Count > 0;
        if (_frameInUse)
        {
            MovingRenders++;
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(GlCalls.ReadFramebuffer, _kept.Framebuffer);
            Rlgl.BindFramebuffer(GlCalls.DrawFramebuffer, _frame.Framebuffer);
            GlCalls.Blit(size, size, 0, 0, GlCalls.DepthBufferBit, GlCalls.Nearest);
            Rlgl.DisableFramebuffer();
            Draw(_frame, view, projection, _moving, clear: false, moving: true);
        }
    }

    /// <summary>Binds the map on its slot for the views that follow.</summary>
    public void Bind()
    {
        if (!_loaded)
        {
            return;
        }

        Rlgl.ActiveTextureSlot(TextureSlot);
        Rlgl.EnableTexture(_frameInUse ? _frame.Depth : _kept.Depth);
        Rlgl.ActiveTextureSlot(0);
    }

    public unsafe void Dispose()
    {
        if (!_loaded)
        {
            return;
        }

        _loaded = false;
        _kept.Unload();
        _frame.Unload();
        Raylib.MemFree(_depthMaterial.Maps);
        Raylib.UnloadShader(_depthShader);
    }

    /// <summary>An OpenGL orthographic box (depth -1 to 1) for row vectors, <paramref name="half"/> wide each way.</summary>
    private static Matrix4x4 Orthographic(float half, float near, float far) => new(
        1f / half, 0, 0, 0,
        0, 1f / half, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    private void Draw(DepthTarget target, Matrix4x4 view, Matrix4x4 projection, IReadOnlyList<DrawItem> items, bool clear, bool moving)
    {
        Raylib.BeginTextureMode(target.AsRenderTexture(Size));
        if (clear)
        {
            Rlgl.ClearScreenBuffers();
        }

        GlMath.Begin3D(view, projection);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        foreach (var item in items)
        {
            if (item.CastsShadow && item.Program.UsesLight && (moving || _tracks[item.Renderer].Still >= StillFrames))
            {
                Raylib.DrawMesh(item.Mesh, _depthMaterial, item.Model);
            }
        }

        GlMath.End3D();
        Raylib.EndTextureMode();
    }

    private void SetFilter(int radius)
    {
        var filter = radius > 0 ? GlCalls.Linear : GlCalls.Nearest; // linear blends the compare's four texels; nearest keeps one
        if (filter == _filter)
        {
            return;
        }

        _filter = filter;
        foreach (var id in (ReadOnlySpan<uint>)[_kept.Depth, _frame.Depth])
        {
            Rlgl.TextureParameters(id, 0x2800, _compare ? filter : GlCalls.Nearest);
            Rlgl.TextureParameters(id, 0x2801, _compare ? filter : GlCalls.Nearest);
        }
    }

    private unsafe void Ensure(int size, bool compare)
    {
        if (_loaded && size == Size && compare == _compare)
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
            _kept.Unload();
            _frame.Unload();
        }

        Size = size;
        _compare = compare;
        _filter = -1;
        _keptValid = false;
        _kept = DepthTarget.Create(size, compare);
        _frame = DepthTarget.Create(size, compare);
        _loaded = true;
    }

    /// <summary>Where a caster was last frame and for how many frames it has stayed there.</summary>
    private readonly record struct Track(Matrix4x4 Model, int MeshVersion, uint Vao, int Still);

    /// <summary>A framebuffer with only a depth texture.</summary>
    private readonly record struct DepthTarget(uint Framebuffer, uint Depth)
    {
        public static DepthTarget Create(int size, bool compare)
        {
            var framebuffer = Rlgl.LoadFramebuffer();
            Rlgl.EnableFramebuffer(framebuffer);
            var depth = Rlgl.LoadTextureDepth(size, size, false);
            Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferComplete(framebuffer);
            Rlgl.DisableFramebuffer();
            if (compare)
            {
                GlCalls.BindTexture(GlCalls.Texture2D, depth);
                GlCalls.TexParameter(GlCalls.Texture2D, GlCalls.TextureCompareMode, GlCalls.CompareRefToTexture);
                GlCalls.TexParameter(GlCalls.Texture2D, GlCalls.TextureCompareFunc, GlCalls.LessOrEqual);
                GlCalls.BindTexture(GlCalls.Texture2D, 0);
            }

            return new DepthTarget(framebuffer, depth);
        }

        public RenderTexture2D AsRenderTexture(int size)
        {
            var target = new RenderTexture2D { Id = Framebuffer };
            target.Texture.Width = size;
            target.Texture.Height = size;
            target.Depth.Id = Depth;
            target.Depth.Width = size;
            target.Depth.Height = size;
            target.Depth.Format = (PixelFormat)19;
            target.Depth.Mipmaps = 1;
            return target;
        }

        public void Unload()
        {
            Rlgl.UnloadFramebuffer(Framebuffer);
            Rlgl.UnloadTexture(Depth);
        }
    }
}
