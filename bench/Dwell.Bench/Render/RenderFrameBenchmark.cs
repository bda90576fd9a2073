/*
 * Compares two ways of drawing one scene inside the same window. Setup opens the window through
 * the host, then BuildScene creates the engine's objects and records each cube's matrix and colour
 * and each label's matrix and text, which the bare path later replays. SetupBare loads the raylib
 * resources, and a few frames of both paths run before anything is timed. BareFrame draws one
 * view, or two eye textures joined by a lens pass when Stereo is on. BuildScene must come before
 * the first BareFrame, since the arrays are empty until then.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dwell.Desktop.Hosting;
using Dwell.Desktop.Rendering;
using Dwell.Engine;
using Dwell.Platform.Vr;
using Raylib_cs;
using Color = Dwell.Engine.Color;
using Material = Dwell.Engine.Material;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Dwell.Bench.Render;

/// <summary>
/// One frame of 500 lit cubes and 50 labels at 1280 × 720, through the engine's renderer and through bare
/// Raylib-cs calls drawing the same geometry with the same shaders. Needs a display: run under
/// xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Dwell.Bench -- --filter '*RenderFrame*'
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class RenderFrameBenchmark
{
    private const int Cubes = 500;
    private const int Labels = 50;
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>
    /// World matrices taken from the engine's transforms, so both paths place the cubes alike.
    /// </summary>
    private readonly Matrix4x4[] _cubeMatrices = new Matrix4x4[Cubes];
    private readonly Vector4[] _cubeColors = new Vector4[Cubes];
    private readonly (Matrix4x4 Model, string Text)[] _labels = new (Matrix4x4, string)[Labels];
    private DesktopHost? _host;
    private Device? _device;
    private Raylib_cs.Mesh _bareCube;
    private Raylib_cs.Material _bareMaterial;
    /// <summary>
    /// Looked up once in SetupBare, so that the loop over the cubes does not search for the uniform
    /// by name.
    /// </summary>
    private int _colorLoc;
    private Font _font;
    private RenderTexture2D _left;
    private RenderTexture2D _right;
    private Raylib_cs.Shader _lens;

    /// <summary>
    /// False draws one view over the whole window; true draws one view for each eye and then the
    /// lens pass.
    /// </summary>
    [Params(false, true)]
    public bool Stereo { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Stops here with the reason when there is no display, before any graphics call is made.
        if (!DesktopWindow.CanOpen(out var reason))
        {
            throw new InvalidOperationException(reason);
        }

        // Comes first because raylib can load meshes, shaders and textures only while a window is
        // open. Vsync is off so that the display's refresh rate does not cap the frame time.
        _host = new DesktopHost(Width, Height, hidden: false, audio: false, vsync: false);
        _device = new Device(new DeviceOptions { Name = "bench" });
        _host.Attach(_device);
        VrViewer.Of(_device).VRModeEnabled = Stereo;
        BuildScene(_device);
        SetupBare();

        // Upload everything once.
        for (var i = 0; i < 3; i++)
        {
            _host.RunFrame(_device, 1f / 60f);
            BareFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The bare path's mesh and textures are released while the window is still open; closing
        // it comes last.
        Raylib.UnloadMesh(_bareCube);
        Raylib.UnloadRenderTexture(_left);
        Raylib.UnloadRenderTexture(_right);
        _host?.Dispose();
        _device?.Dispose();
        DesktopWindow.Close();
    }

    [Benchmark(Baseline = true)]
    public void BareRaylib() => BareFrame();

    [Benchmark]
    public void DwellRenderer() => _host!.RunFrame(_device!, 1f / 60f);

    private void BuildScene(Device device)
    {
        // The objects below are created without naming a device, so the scope must stay open until
        // the end of the method.
        using var scope = device.Enter();
        var head = new GameObject("Head") { Tag = Camera.MainCameraTag };
        head.AddComponent<Camera>().ClearFlags = CameraClearFlags.SolidColor;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);

        // The comparison with bare calls is of the same work: no shadow pass, no fog.
        sun.Shadows = false;
        RenderSettings.Of(device).Fog = false;
        var cube = PrimitiveMeshes.Cube();
        for (var i = 0; i < Cubes; i++)
        {
            // A grid of 25 columns, 10 rows and 2 layers, by integer division. Cube 260 is in
            // column 10, row 0, layer 1, at (-1.8, -4.5, 9).
            var position = new Vector3(((i % 25) - 12) * 0.9f, ((i / 25 % 10) - 5) * 0.9f, 6f + (i / 250 * 3f));
            var go = new GameObject("cube");
            go.Transform.Position = position;
            go.Transform.Rotation = Quat.Euler(i * 7f, i * 13f, 0f);
            go.Transform.LocalScale = Vector3.One * 0.5f;
            go.AddComponent<MeshFilter>().SharedMesh = cube;
            // The channels cycle with periods 7, 5 and 3, so the colours repeat after 105 cubes.
            // Cube 8 gets 1/7, 3/5 and 2/3.
            var color = new Color((i % 7) / 7f, (i % 5) / 5f, (i % 3) / 3f);
            // The mesh is shared, but each cube has a material of its own to carry its colour.
            go.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.Lit) { Color = color };
            // Read after position, rotation and scale are set; any earlier and the bare cubes
            // would stand elsewhere.
            _cubeMatrices[i] = go.Transform.LocalToWorldMatrix;
            _cubeColors[i] = new Vector4(color.R, color.G, color.B, 1f);
        }

        for (var i = 0; i < Labels; i++)
        {
            var go = new GameObject("label");
            // Ten columns and five rows at z = 5, in front of the nearest cube centres at z = 6.
            go.Transform.Position = new Vector3(((i % 10) - 5) * 1.6f, ((i / 10) - 2) * 1.2f, 5f);
            var t = go.AddComponent<TextMesh>();
            t.Text = $"Label {i}";
            t.FontSize = 100;
            t.CharacterSize = 0.3f;
            t.Anchor = TextAnchor.MiddleCenter;
            var scale = t.LineHeight / TextRenderer.BaseSize;
            // The bare text is laid out BaseSize units high, so this factor brings it to the
            // label's line height. Y is negated because raylib's text runs downwards while the
            // world's y points up. The scale stands on the left, so it applies before the world
            // matrix.
            _labels[i] = (Matrix4x4.CreateScale(scale, -scale, 1e-4f) * go.Transform.LocalToWorldMatrix, t.Text);
        }
    }

    private void SetupBare()
    {
        // Unit size, because the recorded matrices already hold the scale of 0.5.
        _bareCube = Raylib.GenMeshCube(1f, 1f, 1f);
        _bareMaterial = Raylib.LoadMaterialDefault();
        _bareMaterial.Shader = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment(GlCalls.Available));
        _colorLoc = Raylib.GetShaderLocation(_bareMaterial.Shader, "_Color");
        // These uniforms are the same for all cubes, so they are set once here; only _Color
        // changes from draw to draw.
        Raylib.SetShaderValue(_bareMaterial.Shader, Raylib.GetShaderLocation(_bareMaterial.Shader, "_MainTex_ST"), new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_bareMaterial.Shader, Raylib.GetShaderLocation(_bareMaterial.Shader, "_LightDir"), Vector3.Normalize(new Vector3(-0.3f, -0.8f, 0.5f)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_bareMaterial.Shader, Raylib.GetShaderLocation(_bareMaterial.Shader, "_LightColor"), Vector3.One, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_bareMaterial.Shader, Raylib.GetShaderLocation(_bareMaterial.Shader, "_Ambient"), new Vector3(0.35f), ShaderUniformDataType.Vec3);
        // The same picture as the engine draws: a mipmapped font, eye textures sampled smoothly by the lens pass.
        _font = Raylib.LoadFontEx("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", TextRenderer.BaseSize, null, 0);
        // Font is a struct, so its texture is copied out, passed by reference and written back.
        // Without the write-back the font would not know of its mipmaps, which the trilinear
        // filter below relies on.
        var atlas = _font.Texture;
        Raylib.GenTextureMipmaps(ref atlas);
        _font.Texture = atlas;
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        // Each eye gets half the window, 640 by 720.
        _left = Raylib.LoadRenderTexture(Width / 2, Height);
        _right = Raylib.LoadRenderTexture(Width / 2, Height);
        Raylib.SetTextureFilter(_left.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(_right.Texture, TextureFilter.Bilinear);
        // A null vertex shader makes raylib use its default one.
        _lens = Raylib.LoadShaderFromMemory(null, ShaderSources.DistortionFragment);
        Raylib.SetShaderValue(_lens, Raylib.GetShaderLocation(_lens, "_K"), new Vector2(0.22f, 0.24f), ShaderUniformDataType.Vec2);
        // Divided as floats: 640 / 720 is about 0.89, where integers would give 0.
        Raylib.SetShaderValue(_lens, Raylib.GetShaderLocation(_lens, "_Aspect"), (Width / 2f) / Height, ShaderUniformDataType.Float);
    }

    private void BareFrame()
    {
        Raylib.BeginDrawing();
        if (!Stereo)
        {
            BareView(0f);
        }
        else
        {
            Raylib.BeginTextureMode(_left);
            // The eyes sit 0.032 either side of the centre, 0.064 apart.
            BareView(-0.032f);
            Raylib.EndTextureMode();
            Raylib.BeginTextureMode(_right);
            BareView(0.032f);
            Raylib.EndTextureMode();
            Raylib.BeginShaderMode(_lens);
            // The negative source height flips the picture, as render textures are stored bottom
            // row first. The left eye fills the left half of the window, and the right eye starts
            // at x = 640.
            Raylib.DrawTexturePro(_left.Texture, new Rectangle(0, 0, Width / 2, -Height), new Rectangle(0, 0, Width / 2, Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            Raylib.DrawTexturePro(_right.Texture, new Rectangle(0, 0, Width / 2, -Height), new Rectangle(Width / 2, 0, Width / 2, Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            Raylib.EndShaderMode();
        }

        Raylib.EndDrawing();
    }

    /// <summary>The same cubes and labels, raylib's own way: its camera looks along +z, no mirror, no engine.</summary>
    private void BareView(float eyeX)
    {
        Raylib.ClearBackground(new Raylib_cs.Color(48, 76, 120, 255));
        var camera = new Camera3D(new Vector3(eyeX, 0, 0), new Vector3(eyeX, 0, 1), Vector3.UnitY, 60f, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        for (var i = 0; i < Cubes; i++)
        {
            // The uniform belongs to the shader, which all cubes share, so it must be set before
            // each draw or a cube would take the colour of the one before.
            Raylib.SetShaderValue(_bareMaterial.Shader, _colorLoc, _cubeColors[i], ShaderUniformDataType.Vec4);
            // System.Numerics keeps the translation in the last row, and DrawMesh expects it in
            // the last column.
            Raylib.DrawMesh(_bareCube, _bareMaterial, Matrix4x4.Transpose(_cubeMatrices[i]));
        }

        Rlgl.DisableBackfaceCulling();
        foreach (var (model, text) in _labels)
        {
            // Push and pop confine each label's matrix to that label; without them the matrices
            // would pile up from one to the next.
            Rlgl.PushMatrix();
            GlMath.Mult(model);
            Raylib.DrawTextEx(_font, text, Vector2.Zero, TextRenderer.BaseSize, 0f, Raylib_cs.Color.White);
            Rlgl.PopMatrix();
        }

        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }
}
