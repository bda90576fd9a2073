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
    private bool _disposed;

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
        var scale = Math.Clamp(QualitySettings.PresetOf(device).RenderScale, 0.25f, 1f);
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
        _scene.Dispose();
    }

    private void DrawMono(Device device, Camera? camera, int width, int height, float scale)
    {
        var view = ViewSetup.For(camera, Vector3.Zero, (float)width / height);
        if (scale >= 1f)
        {
            _scene.DrawView(device, view);
            return;
        }

        var rt = _stereo.Mono(Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
        Raylib.BeginTextureMode(rt);
        _scene.DrawView(device, view);
        Raylib.EndTextureMode();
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
                Rlgl.DrawRenderBatchActive();
                Rlgl.Viewport(x, 0, half, height);
                Raylib.BeginScissorMode(x, 0, half, height);
                _scene.DrawView(device, ViewSetup.For(camera, view.EyeOffset(eye), (float)half / height));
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
            var rt = _stereo.Eye(eye, ew, eh);
            Raylib.BeginTextureMode(rt);
            _scene.DrawView(device, ViewSetup.For(camera, view.EyeOffset(eye), (float)ew / eh));
            Raylib.EndTextureMode();
        }

        _stereo.Present(_stereo.Eye(Eye.Left, ew, eh), new Rectangle(0, 0, half, height), preset);
        _stereo.Present(_stereo.Eye(Eye.Right, ew, eh), new Rectangle(half, 0, width - half, height), preset);
        Raylib.DrawRectangle(half - 1, 0, 2, height, Raylib_cs.Color.Black);
    }
}
