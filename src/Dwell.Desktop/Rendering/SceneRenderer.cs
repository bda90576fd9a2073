/*
 * Turns a device's scene into draw calls in two stages. Prepare runs once per frame: it resolves
 * meshes, shaders and textures into draw items, sorts them into lists and works out the light,
 * rendering the shadow map if needed. DrawView then replays those lists for each view, and
 * DrawScreenUi puts the overlay canvases and immediate GUI on top. EndFrame comes last, because
 * the draw items hold GPU handles that the caches may free there. The lists, the light and the
 * culling record are shared fields, so the stages must run in this order.
 */
using System.Numerics;
using Dwell.Engine;
using Dwell.Engine.UI;
using Raylib_cs;
using Mesh = Dwell.Engine.Mesh;

namespace Dwell.Desktop.Rendering;

/// <summary>
/// Draws a device's scene into the current target for one view: sky, opaque meshes, text, world canvases,
/// translucent meshes back to front, debug lines, then the reticle layer on top.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly RenderList _list = new();
    private readonly List<DrawItem> _opaque = [];
    private readonly List<DrawItem> _translucent = [];
    private readonly List<DrawItem> _onTop = [];
    private readonly List<UiCanvasDrawData> _worldUi = [];
    private readonly List<UiCanvasDrawData> _overlayUi = [];
    private readonly Engine.Mesh _sky = PrimitiveMeshes.Sphere(32);
    private readonly Engine.Material _skyMaterial = new("Sky");
    private readonly ShadowMap _shadow = new();
    private readonly List<Light> _points = [];
    /// <summary>
    /// Kept so the sort allocates its delegate once. It reads _eye, which PointLights must set
    /// before sorting.
    /// </summary>
    private Comparison<Light>? _byReach;
    private Vector3 _eye;
    /// <summary>
    /// Refilled in place each frame and handed to SceneLighting by reference; entries from
    /// PointCount on may be left from earlier frames.
    /// </summary>
    private readonly Vector4[] _pointPositions = new Vector4[ShaderSources.MaxPointLights];
    private readonly Vector4[] _pointColors = new Vector4[ShaderSources.MaxPointLights];
    private bool _shadowsOn;
    private SceneLighting _light;
    /// <summary>
    /// The culling last set within a view, or null when unknown. Code that changes culling in the
    /// middle of a view must update it too, or ApplyCull may skip a call that is needed.
    /// </summary>
    private CullMode? _cull;

    public SceneRenderer()
    {
        Shaders = new ShaderLibrary();
        Meshes = new GpuMeshCache();
        Textures = new GpuTextureCache();
        Text = new TextRenderer();
        UiPainter = new DrawListPainter(Text, Textures);
    }

    public ShaderLibrary Shaders { get; }

    public GpuMeshCache Meshes { get; }

    public GpuTextureCache Textures { get; }

    public TextRenderer Text { get; }

    public DrawListPainter UiPainter { get; }

    public RenderStats Stats { get; } = new();

    public bool ShowDebugLines { get; set; }

    /// <summary>Gathers what this frame draws (once per frame, before the views).</summary>
    public void Prepare(Device device)
    {
        Stats.Reset();
        _list.Collect(device);
        _opaque.Clear();
        _onTop.Clear();
        _translucent.Clear();
        var log = device.Log;
        foreach (var (r, m) in _list.Meshes)
        {
            // Resolved once a frame, so the second eye only draws.
            var gpu = Meshes.Get(m, log);
            if (gpu is null)
            {
                continue;
            }

            var material = r.SharedMaterial!;
            var world = r.Transform.LocalToWorldMatrix;
            // Model is transposed for raylib, while Position comes from the untransposed matrix
            // for distance sorting. _onTop.Count gives on-top items their scene order, the last
            // tie-break below, which List.Sort needs because it is not stable.
            var item = new DrawItem(material, Shaders.Resolve(material.ShaderName, log), gpu.Value, Textures.Get(material.MainTexture), GlMath.ToRaylib(world), world.Translation, r.SortingOrder, _onTop.Count, r, m.Version);
            // Tested before the queue, so a translucent reticle lands here and not among the
            // translucent meshes. It casts no shadow either, since just _opaque goes to the shadow
            // map.
            if (r.IsOnTop)
            {
                _onTop.Add(item);
            }
            else if (material.RenderQueue >= ShaderNames.TransparentQueue)
            {
                _translucent.Add(item);
            }
            else
            {
                _opaque.Add(item);
            }
        }

        // On the reticle layer: by sorting order, then render queue, then scene order (the dwell ring over the reticle).
        _onTop.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder)
            : a.Material.RenderQueue != b.Material.RenderQueue ? a.Material.RenderQueue.CompareTo(b.Material.RenderQueue)
            : a.Order.CompareTo(b.Order));
        _worldUi.Clear();
        _overlayUi.Clear();
        if (device.FindSystem<UiSystem>() is not null)
        {
            foreach (var canvas in UiDrawLists.Build(device))
            {
                (canvas.IsOverlay ? _overlayUi : _worldUi).Add(canvas);
            }
        }
        // Must follow the filling of _opaque above, because the shadow map is rendered from that
        // list.
        _light = Lighting(device);
        Textures.Filtering = QualitySettings.PresetOf(device).TextureFiltering;
    }

    /// <summary>
    /// The frame's light: the main directional light with its shadow map (rendered here, around where the camera
    /// looks, when the quality level has shadows), the hemisphere ambient and the fog.
    /// </summary>
    private SceneLighting Lighting(Device device)
    {
        var sun = Light.MainDirectionalOf(device);
        var settings = RenderSettings.Of(device);
        var sky = ToVector(settings.AmbientLight);
        var camera = Camera.ViewOf(device);
        var fogColor = settings.FogColor ?? camera?.BackgroundColor ?? new Engine.Color(0.5f, 0.5f, 0.5f);
        var fog = settings.Fog ? new Vector4(1f, settings.FogStartDistance, settings.FogEndDistance, 0f) : Vector4.Zero;
        var points = PointLights(device, camera);
        if (sun is null)
        {
            _shadowsOn = false;
            return new SceneLighting(-Vector3.UnitY, Vector3.Zero, sky)
            {
                GroundAmbient = ToVector(settings.GroundAmbient),
                Fog = fog,
                FogColor = ToVector(fogColor),
                PointCount = points,
                PointPositions = _pointPositions,
                PointColors = _pointColors,
            };
        }

        var direction = Vec3.Normalized(sun.Transform.Forward);
        var preset = QualitySettings.PresetOf(device);
        // The map is placed relative to the camera, so without one there are no shadows even if
        // the light and the quality level ask for them.
        _shadowsOn = sun.Shadows && preset.ShadowMapSize > 0 && camera is not null;
        var shadow = Vector4.Zero;
        if (_shadowsOn)
        {
            var eye = camera!.Transform;
            // The centre lies half an Extent ahead of the eye, 10 units for an Extent of 20, so
            // more of the map covers what is in view than what is behind.
            _shadow.Render(_opaque, direction, eye.Position + (eye.Forward * _shadow.Extent * 0.5f), preset.ShadowMapSize, preset.ShadowFilterRadius, Shaders.DepthCompare);
            // x turns shadows on, y is the reciprocal of the map's Size (about 0.00098 for 1024),
            // z the filter radius and w one and a half times TexelWorld.
            shadow = new Vector4(1f, 1f / _shadow.Size, preset.ShadowFilterRadius, _shadow.TexelWorld * 1.5f);
            Stats.ShadowMapRenders = _shadow.Renders;
            Stats.MovingShadowCasters = _shadow.MovingCasters;
        }

        return new SceneLighting(direction, ToVector(sun.Color) * sun.Intensity, sky)
        {
            GroundAmbient = ToVector(settings.GroundAmbient),
            Shadow = shadow,
            LightViewProjection = _shadow.ViewProjection,
            Fog = fog,
            FogColor = ToVector(fogColor),
            PointCount = points,
            PointPositions = _pointPositions,
            PointColors = _pointColors,
        };
    }

    /// <summary>
    /// Fills the point light arrays with the lamps whose reach comes nearest the viewer (those it stands within
    /// first) and returns how many there are.
    /// </summary>
    private int PointLights(Device device, Camera? camera)
    {
        Light.PointLightsOf(device, _points);
        if (_points.Count == 0)
        {
            return 0;
        }

        _eye = camera?.Transform.Position ?? Vector3.Zero;
        if (_points.Count > ShaderSources.MaxPointLights)
        {
            _points.Sort(_byReach ??= (a, b) => Reach(a).CompareTo(Reach(b)));
        }

        var count = Math.Min(_points.Count, ShaderSources.MaxPointLights);
        for (var i = 0; i < count; i++)
        {
            var l = _points[i];
            // w is the inverse square of the range: a range of 4 gives 0.0625, so squared distance
            // times w reaches 1 exactly at the edge.
            _pointPositions[i] = new Vector4(l.Transform.Position, 1f / (l.Range * l.Range));
            _pointColors[i] = new Vector4(ToVector(l.Color) * l.Intensity, 0f);
        }

        return count;

    }

    /// <summary>
    /// Negative inside the light's range: 3 units from a lamp of range 5 gives -2, ahead of one 10
    /// units away with range 2, which gives 8.
    /// </summary>
    private float Reach(Light l) => Vector3.Distance(l.Transform.Position, _eye) - l.Range;

    private static Vector3 ToVector(Engine.Color c) => new(c.R, c.G, c.B);

    /// <summary>Clears and draws one view into the current target.</summary>
    public void DrawView(Device device, in ViewSetup view)
    {
        Stats.Views++;
        if (view.Clear != CameraClearFlags.Nothing && view.Clear != CameraClearFlags.Depth)
        {
            Raylib.ClearBackground(GlMath.ToRaylib(view.Background.WithAlpha(1f)));
        }

        var viewMatrix = GlMath.View(view.EyeToWorld);
        var projection = GlMath.Perspective(view.FieldOfView, view.Aspect, view.Near, view.Far);
        GlMath.Begin3D(viewMatrix, projection);
        if (_shadowsOn)
        {
            _shadow.Bind();
        }

        Shaders.Lit.SetCamera(view.Position);
        // End3D of the view before turned back-face culling on without touching this field. A
        // leftover Off would make ApplyCull skip the call that a double-sided mesh needs.
        _cull = null;
        var log = device.Log;
        if (view.Clear == CameraClearFlags.Skybox)
        {
            DrawSky(view, log);
        }

        foreach (var item in _opaque)
        {
            DrawItemNow(item);
        }

        // Text and world canvases are batched: flush them before any mesh that blends over them.
        Rlgl.DisableBackfaceCulling();
        _cull = CullMode.Off;
        foreach (var t in _list.Texts)
        {
            Text.DrawWorld(t);
            Stats.TextsDrawn++;
        }

        // Canvases write no depth, so among those of one sorting order the farther go first and the nearer cover them.
        var eye = view.Position;
        _worldUi.Sort((a, b) => a.SortingOrder != b.SortingOrder
            ? a.SortingOrder.CompareTo(b.SortingOrder)
            : Vector3.DistanceSquared(b.CanvasToWorld.Translation, eye).CompareTo(Vector3.DistanceSquared(a.CanvasToWorld.Translation, eye)));
        foreach (var canvas in _worldUi)
        {
            UiPainter.DrawWorldCanvas(canvas);
        }

        Rlgl.DrawRenderBatchActive();
        // Repeated for each view, because the order depends on that view's eye. Distance is
        // measured to each object's origin.
        _translucent.Sort((a, b) => Vector3.DistanceSquared(b.Position, eye).CompareTo(Vector3.DistanceSquared(a.Position, eye)));
        // Depth is still tested, so opaque meshes hide these, but not written, so one translucent
        // mesh does not block another.
        Rlgl.DisableDepthMask();
        foreach (var item in _translucent)
        {
            DrawItemNow(item);
        }

        Rlgl.EnableDepthMask();
        if (ShowDebugLines)
        {
            DrawDebugLines(device);
        }

        if (_onTop.Count > 0)
        {
            // Batched geometry takes the depth state in force when it is flushed, so it must go
            // out before the test is switched off.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            Rlgl.DisableDepthMask();
            foreach (var item in _onTop)
            {
                DrawItemNow(item);
            }

            Rlgl.EnableDepthMask();
            Rlgl.EnableDepthTest();
        }

        GlMath.End3D();
    }

    /// <summary>The overlay canvases, then this frame's immediate-mode GUI, over the whole window (after the GUI pass).</summary>
    public void DrawScreenUi(Device device, int height)
    {
        Rlgl.DisableBackfaceCulling();
        foreach (var canvas in _overlayUi)
        {
            UiPainter.DrawOverlayCanvas(canvas, height);
        }

        // The frame check keeps a draw list built in an earlier frame from being painted again.
        if (device.FindSystem<ImmediateGui>() is { } gui && gui.Frame == device.Time.FrameCount)
        {
            UiPainter.DrawImmediate(gui.DrawList);
        }

        Rlgl.EnableBackfaceCulling();
    }

    public void EndFrame()
    {
        // Eviction counts these calls, so calling this once per view instead of once per frame
        // would halve the caches' 300 frames with two eyes.
        Meshes.EndFrame();
        Textures.EndFrame();
        Stats.GpuMeshes = Meshes.Count;
    }

    public void Dispose()
    {
        _shadow.Dispose();
        Meshes.Dispose();
        Textures.Dispose();
        Shaders.Dispose();
        Text.Dispose();
    }

    private void DrawItemNow(in DrawItem item)
    {
        ApplyCull(item.Program.Cull);
        var rl = item.Program.Prepare(item.Material, item.Texture, _light);
        Raylib.DrawMesh(item.Mesh, rl, item.Model);
        Stats.MeshesDrawn++;
    }

    private void DrawSky(in ViewSetup view, DeviceLog log)
    {
        var gpu = Meshes.Get(_sky, log);
        if (gpu is null)
        {
            return;
        }

        var top = view.Background;
        var horizon = Engine.Color.Lerp(view.Background, Engine.Color.White, 0.45f);
        var ground = Engine.Color.Lerp(view.Background, new Engine.Color(0.22f, 0.2f, 0.18f), 0.7f);
        _skyMaterial.SetColor("_SkyTop", top);
        _skyMaterial.SetColor("_SkyHorizon", horizon);
        _skyMaterial.SetColor("_Ground", ground);
        _skyMaterial.SetVector("_CameraPos", new Vector4(view.Position, 0f));
        // Half the far distance keeps the sphere from being clipped by the far plane; the doubled
        // scale below suits a sphere of diameter 1.
        var radius = view.Far * 0.5f;
        // The camera sits inside the sphere and sees its inner faces, which culling would drop.
        Rlgl.DisableBackfaceCulling();
        _cull = CullMode.Off;
        // Leaves no depth behind, so whatever is drawn next covers the sky however far away it is.
        Rlgl.DisableDepthMask();
        var rl = Shaders.Sky.Prepare(_skyMaterial, Textures.White, _light);
        // Row vectors scale first, then translate; centring on the eye keeps the sky still as the
        // viewer moves.
        Raylib.DrawMesh(gpu.Value, rl, GlMath.ToRaylib(Matrix4x4.CreateScale(radius * 2f) * Matrix4x4.CreateTranslation(view.Position)));
        Rlgl.EnableDepthMask();
    }

    private static void DrawDebugLines(Device device)
    {
        var lines = DebugDraw.Of(device).Lines;
        if (lines.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        foreach (var l in lines)
        {
            Raylib.DrawLine3D(l.From, l.To, GlMath.ToRaylib(l.Color));
        }

        // Flushed while the depth test is still off, so the lines show through everything drawn
        // before them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    /// <summary>Sets the face culling for the next draw, skipping the GL calls when it is already so.</summary>
    private void ApplyCull(CullMode cull)
    {
        if (cull == _cull)
        {
            return;
        }

        _cull = cull;
        switch (cull)
        {
            case CullMode.Off:
                Rlgl.DisableBackfaceCulling();
                break;
            case CullMode.Front:
                Rlgl.EnableBackfaceCulling();
                // In rlgl, 0 culls front faces and 1 culls back faces.
                Rlgl.SetCullFace(0);
                break;
            default:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(1);
                break;
        }
    }
}

/// <summary>One mesh to draw this frame, resolved once for every view.</summary>
internal readonly record struct DrawItem(
    Engine.Material Material, ShaderProgram Program, Raylib_cs.Mesh Mesh, Raylib_cs.Texture2D Texture, Matrix4x4 Model, Vector3 Position, int SortingOrder, int Order, MeshRenderer Renderer, int MeshVersion)
{
    /// <summary>
    /// Read from the renderer when asked, not fixed when the item was built.
    /// </summary>
    public bool CastsShadow => Renderer.CastShadows;
}
