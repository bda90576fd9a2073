using System.Diagnostics;
using System.Numerics;
using Dwell.Desktop.Audio;
using Dwell.Desktop.Images;
using Dwell.Desktop.Input;
using Dwell.Desktop.Rendering;
using Dwell.Engine;
using Raylib_cs;

namespace Dwell.Desktop.Hosting;

/// <summary>
/// Runs a device in the window: each frame it feeds the window's input into the device, handles the host keys,
/// steps the device (which draws through <see cref="Renderer"/>) and draws the host overlays.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const string WindowTitle = "Dwell";

    private readonly RaylibInput _input = new();
    private readonly HelpOverlay _help = new();
    private readonly StatsOverlay _stats;
    private readonly DrawList _overlayList = new();
    private readonly ImageDecoder _images = new();
    private readonly RealClock _frameClock = new();
    private IAudioOutput? _audio;
    private double _frameMs;
    private double _averageMs;
    private Device? _attached;
    private bool _disposed;
    private readonly bool _audioWanted;

    /// <summary>Opens (or reuses) the window.</summary>
    /// <param name="audio">Whether to open the sound device (a picture needs none).</param>
    /// <param name="vsync">Wait for the display between frames (off for measuring).</param>
    public DesktopHost(int width = 1280, int height = 720, bool hidden = false, bool audio = true, bool vsync = true)
    {
        _audioWanted = audio;
        DesktopWindow.Open(width, height, WindowTitle + "  (F1 help)", hidden, vsync);
        Renderer = new DesktopRenderHost();
        _stats = new StatsOverlay(Describe);
        Overlays.Add(_help);
        Overlays.Add(_stats);
    }

    public DesktopRenderHost Renderer { get; }

    /// <summary>Draws the debug lines without F6 held (tests, tools).</summary>
    public bool AlwaysShowDebugLines { get; set; }

    /// <summary>Drawn over every frame, in order.</summary>
    public List<IHostOverlay> Overlays { get; } = [];

    public bool HelpVisible
    {
        get => _help.Visible;
        set => _help.Visible = value;
    }

    public bool StatsVisible
    {
        get => _stats.Visible;
        set => _stats.Visible = value;
    }

    /// <summary>Host-side time of the last frame in milliseconds: input, step, drawing and presenting.</summary>
    public double FrameMilliseconds => _frameMs;

    /// <summary>The frame time smoothed over about 20 frames.</summary>
    public double AverageFrameMilliseconds => _averageMs;

    /// <summary>Makes this window the device's renderer, sound, font measures and image decoder.</summary>
    public void Attach(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        device.RenderHost = Renderer;
        _audio ??= _audioWanted ? RaylibAudioOutput.Open(device.Log) : SilentAudioOutput.Instance;
        device.Services.Set(_audio);
        device.GetSystem<Engine.UI.UiSystem>().DefaultFont.Metrics = Renderer.FontMetrics;
        device.Services.Set<IImageDecoder>(_images);
        device.Application.UrlOpener ??= url => OpenInBrowser(device, url);
        _attached = device;
    }

    /// <summary>The most frames per second <see cref="Run"/> draws; 0 follows the display (60 where it reports no rate).</summary>
    public int MaxFramesPerSecond { get; set; }

    /// <summary>
    /// Runs the device until the window closes or the app quits, paced by <see cref="FramePacing"/>.
    /// <paramref name="screenshotPath"/>, asked once a frame, names a file to write that frame's picture to
    /// (diagnostics), or null.
    /// </summary>
    public void Run(Device device, Func<string?>? screenshotPath = null)
    {
        ArgumentNullException.ThrowIfNull(device);
        Attach(device);
        var paced = -1;
        while (!Raylib.WindowShouldClose() && !device.Application.QuitRequested)
        {
            var idle = Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();
            var fps = FramePacing.TargetFps(MaxFramesPerSecond, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()), idle);
            if (fps != paced)
            {
                // raylib sleeps out the rest of each frame after presenting it, before it polls the input.
                Raylib.SetTargetFPS(fps);
                if (paced < 0)
                {
                    device.Log.Info($"frames paced to at most {fps} a second");
                }

                paced = fps;
            }

            if (idle != Renderer.Suspended)
            {
                device.Log.Info(idle ? "window hidden or minimised: drawing paused" : "window shown: drawing again");
            }

            Renderer.Suspended = idle;
            RunFrame(device, Raylib.GetFrameTime(), idle ? null : screenshotPath?.Invoke());
        }

        Renderer.Suspended = false;
        Raylib.SetTargetFPS(0);
    }

    /// <summary>One frame of <paramref name="deltaTime"/> seconds; writes the picture to <paramref name="screenshotPath"/> when given.</summary>
    public bool RunFrame(Device device, float deltaTime, string? screenshotPath = null) =>
        RunFrame(device, deltaTime, screenshotPath is null ? null : () => Screenshot.SaveScreen(screenshotPath, device.Log));

    /// <summary>One frame, returning the finished picture (before overlays are presented) for pixel checks.</summary>
    public ScreenPixels RunFrameAndRead(Device device, float deltaTime)
    {
        ScreenPixels? pixels = null;
        RunFrame(device, deltaTime, () =>
        {
            pixels = Screenshot.ReadScreen();
            return true;
        });
        return pixels!;
    }

    private bool RunFrame(Device device, float deltaTime, Func<bool>? beforePresent)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (_attached != device)
        {
            Attach(device);
        }

        var frameStarted = _frameClock.Now;
        var view = device.GetSystem<StereoView>();
        _input.CursorLocked = view.CursorCaptured || device.Application.CursorLocked;
        _input.CursorVisible = device.Application.CursorVisible;
        _input.Feed(device.Input, deltaTime);
        HandleHostKeys(device.Input, view);
        Renderer.ShowDebugLines = AlwaysShowDebugLines || device.Input.GetKey(Key.F6);

        // Colliders, triggers and rays join the debug lines while they show; a scene without physics gets no world for it.
        if (Renderer.ShowDebugLines || device.FindSystem<PhysicsWorld>() is not null)
        {
            device.GetSystem<PhysicsWorld>().ShowDebugShapes = Renderer.ShowDebugLines;
        }

        Raylib.BeginDrawing();
        device.Step(deltaTime);
        if (!Renderer.Suspended)
        {
            DrawOverlays(device);
        }

        var saved = beforePresent is null || beforePresent();
        Raylib.EndDrawing();
        _frameMs = (_frameClock.Now - frameStarted) * 1000;
        _averageMs += (_frameMs - _averageMs) * 0.05;
        return saved;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Renderer.Dispose();
        _audio = null;
    }

    private void HandleHostKeys(InputState input, StereoView view)
    {
        if (input.GetKeyDown(Key.F1))
        {
            _help.Visible = !_help.Visible;
        }

        if (input.GetKeyDown(Key.F3))
        {
            _stats.Visible = !_stats.Visible;
        }

        if (input.GetKeyDown(Key.F2))
        {
            view.Enabled = !view.Enabled;
        }

        if (input.GetKeyDown(Key.F4))
        {
            view.CycleCorrection();
        }

        if (input.GetKeyDown(Key.Tab))
        {
            view.CursorCaptured = !view.CursorCaptured;
        }
    }

    private void DrawOverlays(Device device)
    {
        _overlayList.Clear();
        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        foreach (var o in Overlays)
        {
            o.Build(device, _overlayList, size);
        }

        if (_overlayList.Commands.Count > 0)
        {
            Renderer.DrawOverlay(_overlayList);
        }
    }

    private string Describe()
    {
        var d = _attached;
        if (d is null)
        {
            return string.Empty;
        }

        var view = d.GetSystem<StereoView>();
        var mode = view.Enabled ? $"stereo, lens {view.Correction}" : "mono";
        var s = Renderer.Stats;
        return $"frame {_averageMs:0.0} ms ({Raylib.GetFPS()} fps)  ·  {mode}\nscene {d.Scenes.ActiveScene.Name}\n{s.MeshesDrawn} meshes, {s.TextsDrawn} texts, quality {QualitySettings.LevelOf(d)}, {(Renderer.LastSamples > 0 ? $"{Renderer.LastSamples}x multisampled" : "not multisampled")}";
    }

    private static bool OpenInBrowser(Device device, string url)
    {
        // The address goes as one argument: never through a shell.
        var start = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        try
        {
            using var opener = Process.Start(start);
            return opener is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            device.Log.Error($"Error in OpenURL ()\n{url}: {start.FileName} could not be started: {ex.Message}");
            return false;
        }
    }
}
