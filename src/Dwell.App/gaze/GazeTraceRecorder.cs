using Dwell.Engine;
using Dwell.Platform.Vr;

namespace Dwell.App.Gaze;

/// <summary>
/// F9 in the window starts and stops a gaze trace. The recorder keeps the frames since the current scene
/// loaded (up to an hour), so a trace begins at the scene load and its replay starts from the same state; the
/// frames before F9 are its lead-in. A stopped trace is written to the folder given, as "gaze-trace-N.txt".
/// </summary>
public sealed class GazeTraceRecorder : DeviceSystem
{
    /// <summary>An hour at 60 frames a second: an older lead-in is dropped and the trace starts at F9.</summary>
    public const int MaxLeadIn = 60 * 60 * 60;

    private readonly List<GazeTraceFrame> _frames = [];
    private string _scene = string.Empty;
    private int _seed;
    private int _leadIn;
    private bool _partial;
    private bool _attached;

    /// <summary>Where traces go; the window sets it to the log folder.</summary>
    public string Folder { get; set; } = Path.GetTempPath();

    public bool Recording { get; private set; }

    /// <summary>The trace file last written.</summary>
    public string? LastWritten { get; private set; }

    /// <summary>Runs after the viewer has read this frame's head pose.</summary>
    public override int Order => 50;

    /// <summary>Starts watching the device's scene loads (before the first one, so the first scene is caught).</summary>
    public static GazeTraceRecorder Install(Device device, string folder)
    {
        ArgumentNullException.ThrowIfNull(device);
        var recorder = device.GetSystem<GazeTraceRecorder>();
        recorder.Folder = folder;
        if (!recorder._attached)
        {
            recorder._attached = true;
            device.Scenes.SceneLoaded += recorder.OnSceneLoaded;
        }

        return recorder;
    }

    public override void Update()
    {
        var input = Device.Input;
        if (input.GetKeyDown(Key.F9))
        {
            if (Recording)
            {
                Stop();
                return;
            }

            Start();
        }

        var viewer = VrViewer.Of(Device);
        var mouse = input.GetMouseButton(0);
        var fire1 = input.GetKey(Key.LeftControl) || input.GetJoystickButton((int)GamepadButton.South);
        _frames.Add(new GazeTraceFrame(Device.Time.UnscaledDeltaTime, viewer.Yaw, viewer.Pitch, mouse, fire1));
        if (!Recording && _frames.Count > MaxLeadIn)
        {
            _frames.Clear();
            _partial = true;
        }
    }

    /// <summary>Writes the trace now (F9 again, or the window closing while recording).</summary>
    public void Stop()
    {
        if (!Recording)
        {
            return;
        }

        Recording = false;
        var trace = new GazeTrace
        {
            Scene = _scene,
            ScreenWidth = (int)Device.Input.ScreenSize.X,
            ScreenHeight = (int)Device.Input.ScreenSize.Y,
            Seed = _seed,
            LeadIn = _leadIn,
            Frames = [.. _frames],
        };
        try
        {
            Directory.CreateDirectory(Folder);
            var path = FreeName();
            using (var writer = new StreamWriter(path))
            {
                trace.Write(writer);
            }

            LastWritten = path;
            var recorded = trace.Frames.Count - trace.LeadIn;
            Device.Log.Info($"gaze trace: wrote {path} ({recorded} frames recorded after {trace.LeadIn} frames since {trace.Scene} loaded{(_partial ? "; the scene ran over an hour before, so a replay starts at F9 instead" : string.Empty)})");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Device.Log.Error($"Error in GazeTraceRecorder.Stop ()\ncould not write a trace to {Folder}: {ex.Message}");
        }
    }

    private void Start()
    {
        Recording = true;
        _leadIn = _frames.Count;
        _seed = Device.Random.Seed;
        Device.Log.Info($"gaze trace: recording in {_scene} (F9 again stops)");
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (Recording)
        {
            return;
        }

        _scene = scene.Name;
        _frames.Clear();
        _partial = false;
    }

    private string FreeName()
    {
        for (var i = 1; ; i++)
        {
            var path = Path.Combine(Folder, $"gaze-trace-{i}.txt");
            if (!File.Exists(path))
            {
                return path;
            }
        }
    }
}
