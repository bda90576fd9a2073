using System.Numerics;
using Dwell.Engine;
using Raylib_cs;

namespace Dwell.Desktop.Rendering;

/// <summary>
/// Draws a device's frame in phase 7 into the open window: the head camera's view in mono, or two eyes with the
/// lens pass in stereo; then the GUI pass and the screen-space UI. The caller owns BeginDrawing/EndDrawing.
/// </summary>
public sealed class DesktopRenderHost : IRenderHost, IDisposable
{
    private readonly SceneRenderer _scene = new();
    private readonly StereoCompositor _stereo = new();
    private readonly Multisampler _multisample = new();
    private bool _disposed;
    private bool _reportedGpu;

    public DesktopRenderHost() => FontMetrics = new RaylibFontMetrics(_scene.Text);

    public RenderStats Stats => _scene.Stats;

    /// <summary>Draws the debug lines of <see cref="DebugDraw"/> (the host holds this while its key is down).</summary>
    public bool ShowDebugLines
    {
        get => _scene.ShowDebugLines;
        set => _scene.ShowDebugLines = value;
    }

    /// <summary>The measures of the font the host draws with, for the UI's layout.</summary>
    public Engine.UI.IFontMetrics FontMetrics { get; }

    public string FontName => _scene.Text.FontName;

    internal TextRenderer Text => _scene.Text;

    /// <summary>Samples per pixel for every view, whatever the quality level says; null (the default) leaves it to the level and the GPU.</summary>
    public int? Samples { get; set; }

    /// <summary>The GPU's name as it reports it.</summary>
    public string Gpu => _multisample.Gpu;

    /// <summary>Samples per pixel of the last frame's views (0: not multisampled).</summary>
    public int LastSamples { get; private set; }

    /// <summary>Draws nothing but still runs the GUI pass (the window is hidden or minimised).</summary>
    public bool Suspended { get; set; }

    public void Render(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (Suspended)
        {
            device.RunGuiPass();
            return;
        }

        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        _scene.Prepare(device);
        var view = device.GetSystem<StereoView>();
        var camera = Camera.ViewOf(device);
        var preset = QualitySettings.PresetOf(device);
        var scale = Math.Clamp(preset.RenderScale, 0.25f, 1f);
        var samples = Samples is { } forced ? Math.Min(forced, _multisample.MaxSamples) : _multisample.SamplesFor(preset);
        LastSamples = samples >= 2 ? samples : 0;
        if (LastSamples == 0)
        {
            // A level that does not multisample gives the buffers back (they are made again when one does).
            _multisample.Release();
        }
        if (!_reportedGpu)
        {
            _reportedGpu = true;
            var first = QualitySettings.Presets.FirstOrDefault(p => _multisample.SamplesFor(p) > 0);
            var from = first is null ? "no multisampling" : $"multisampling from the level \"{first.Name}\" up";
            device.Log.Info($"render: GPU \"{_multisample.Gpu}\"{(_multisample.IsSoftware ? ", a software rasteriser" : string.Empty)}, at most {_multisample.MaxSamples} samples: {from}");
        }

        if (!view.Enabled)
        {
            DrawMono(device, camera, width, height, scale);
        }
        else
        {
            DrawStereo(device, view, camera, width, height, scale);
        }

        device.RunGuiPass();
        _scene.DrawScreenUi(device, height);
        _scene.EndFrame();
    }

    /// <summary>Paints a screen draw list (host overlays) over the frame.</summary>
    public void DrawOverlay(Hosting.DrawList list)
    {
        Rlgl.DisableBackfaceCulling();
        _scene.UiPainter.DrawHostList(list);
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _stereo.Dispose();
        _multisample.Dispose();
        _scene.Dispose();
    }

    /// <summary>Draws a view into a render texture of its own size, through the multisampled buffer when the level has one.</summary>
    private void DrawInto(Device device, in ViewSetup view, RenderTexture2D rt)
    {
        if (LastSamples == 0)
        {
            Raylib.BeginTextureMode(rt);
            _scene.DrawView(device, view);
            Raylib.EndTextureMode();
            return;
        }

        _multisample.Begin(rt.Texture.Width, rt.Texture.Height, LastSamples);
        _scene.DrawView(device, view);
        _multisample.End(rt.Id, 0, 0);
    }

    private void DrawMono(Device device, Camera? camera, int width, int height, float scale)
    {
        var view = ViewSetup.For(camera, Vector3.Zero, (float)width / height);
        if (scale >= 1f)
        {
            if (LastSamples == 0)
            {
                _scene.DrawView(device, view);
                return;
            }

            _multisample.Begin(width, height, LastSamples);
            _scene.DrawView(device, view);
            _multisample.End(0, 0, 0);
            return;
        }

        var rt = _stereo.Mono(Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
        DrawInto(device, view, rt);
        _stereo.Present(rt, new Rectangle(0, 0, width, height), null);
    }

    private void DrawStereo(Device device, StereoView view, Camera? camera, int width, int height, float scale)
    {
        var half = width / 2;
        var preset = view.Distortion;

        // No full-window clear: the two halves cover every pixel (the lens pass writes its own black).
        if (view.DirectRender && preset is null)
        {
            // Straight into the window halves: no eye textures, no copy.
            foreach (var eye in (ReadOnlySpan<Eye>)[Eye.Left, Eye.Right])
            {
                var x = eye == Eye.Left ? 0 : half;
                var eyeView = ViewSetup.For(camera, view.EyeOffset(eye), (float)half / height);
                if (LastSamples > 0)
                {
                    _multisample.Begin(half, height, LastSamples);
                    _scene.DrawView(device, eyeView);
                    _multisample.End(0, x, 0);
                    continue;
                }

                Rlgl.DrawRenderBatchActive();
                Rlgl.Viewport(x, 0, half, height);
                Raylib.BeginScissorMode(x, 0, half, height);
                _scene.DrawView(device, eyeView);
                Raylib.EndScissorMode();
            }

            Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
            return;
        }

        var (ew, eh) = view.EyeTextureSize;
        if (ew <= 0 || eh <= 0)
        {
            (ew, eh) = (Math.Max(1, (int)(half * scale)), Math.Max(1, (int)(height * scale)));
        }

        foreach (var eye in (ReadOnlySpan<Eye>)[Eye.Left, Eye.Right])
        {
            DrawInto(device, ViewSetup.For(camera, view.EyeOffset(eye), (float)ew / eh), _stereo.Eye(eye, ew, eh));
        }

        _stereo.Present(_stereo.Eye(Eye.Left, ew, eh), new Rectangle(0, 0, half, height), preset);
        _stereo.Present(_stereo.Eye(Eye.Right, ew, eh), new Rectangle(half, 0, width - half, height), preset);
        Raylib.DrawRectangle(half - 1, 0, 2, height, Raylib_cs.Color.Black);
    }
}
