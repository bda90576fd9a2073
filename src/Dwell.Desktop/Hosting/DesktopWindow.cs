using Raylib_cs;

namespace Dwell.Desktop.Hosting;

/// <summary>
/// The process's one native window. raylib keeps a single window per process, so it is opened once and reused;
/// opening it without an X display would crash the process, so that is refused first.
/// </summary>
public static class DesktopWindow
{
    private static readonly Lock Gate = new();

    public static bool IsOpen { get; private set; }

    public static bool IsHidden { get; private set; }

    /// <summary>Whether a window can open here; <paramref name="reason"/> says why not.</summary>
    public static bool CanOpen(out string reason)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "no display found (DISPLAY is not set). Run Dwell in a desktop session, or headless under xvfb-run.";
            return false;
        }

        reason = string.Empty;
        return true;
    }

    /// <summary>
    /// Opens the window, or resizes the open one. Throws when there is no display. The window is single-sampled:
    /// the renderer multisamples its views as the quality level says. Where the native library does not give the
    /// renderer the GL calls for that, the window asks for four samples of its own, at every level.
    /// </summary>
    public static void Open(int width, int height, string title, bool hidden, bool vsync = true)
    {
        lock (Gate)
        {
            if (!CanOpen(out var reason))
            {
                throw new InvalidOperationException(reason);
            }

            if (IsOpen)
            {
                Raylib.SetWindowSize(width, height);
                Raylib.SetWindowTitle(title);
                return;
            }

            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow;
            if (vsync)
            {
                flags |= ConfigFlags.VSyncHint;
            }

            if (!Rendering.GlCalls.Exported)
            {
                flags |= ConfigFlags.Msaa4xHint;
            }

            if (hidden)
            {
                flags |= ConfigFlags.HiddenWindow;
            }

            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(width, height, title);
            if (!Raylib.IsWindowReady())
            {
                throw new InvalidOperationException("the window did not open (no OpenGL 3.3 context?)");
            }

            Raylib.SetWindowMinSize(320, 200);

            // Escape is the viewer's back button, not "close the window".
            Raylib.SetExitKey(KeyboardKey.Null);
            IsOpen = true;
            IsHidden = hidden;
        }
    }

    public static void Close()
    {
        lock (Gate)
        {
            if (!IsOpen)
            {
                return;
            }

            Audio.RaylibAudioOutput.CloseDevice();

            Raylib.CloseWindow();
            IsOpen = false;
        }
    }
}
