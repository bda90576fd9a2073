using System.Numerics;
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Vr;

namespace Dwell.App.Gaze;

/// <summary>
/// A trace being played on one device a frame at a time, so several devices can be stepped in turn. The scene is
/// loaded when the player is made; <see cref="Step"/> plays the next frame until the trace ends.
/// </summary>
public sealed class GazeTracePlayer : IDisposable
{
    private static readonly Dictionary<string, string> Kinds = new(StringComparer.Ordinal)
    {
        ["PointerEnter"] = "enter",
        ["PointerExit"] = "exit",
        ["PointerDown"] = "press",
        ["PointerClick"] = "click",
    };

    private readonly Device _device;
    private readonly GazeTrace _trace;
    private readonly Action<GazeTraceEvent>? _onEvent;
    private readonly UiSystem _ui;
    private readonly float _started;
    private int _frame;

    public GazeTracePlayer(Device device, GazeTrace trace, string? scene = null, Action<GazeTraceEvent>? onEvent = null)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(trace);
        _device = device;
        _trace = trace;
        _onEvent = onEvent;
        _ui = device.GetSystem<UiSystem>();
        _ui.EventDelivered += Seen;
        device.Input.ScreenSize = new Vector2(trace.ScreenWidth, trace.ScreenHeight);
        device.Random.Reseed(trace.Seed);
        device.Scenes.LoadNow(scene ?? trace.Scene);
        _started = device.Time.UnscaledTime;
    }

    /// <summary>Every enter, exit, press and click after the lead-in, in order.</summary>
    public List<GazeTraceEvent> Events { get; } = [];

    /// <summary>Plays the next frame; false once the trace has ended.</summary>
    public bool Step()
    {
        if (_frame >= _trace.Frames.Count)
        {
            return false;
        }

        var f = _trace.Frames[_frame++];
        var input = _device.Input;
        input.BeginFrame(f.DeltaTime);
        input.SetMouseButton(0, f.Mouse);
        input.SetKey(Key.LeftControl, f.Fire1);
        var viewer = VrViewer.Of(_device);
        viewer.Recenter();
        viewer.Turn(f.Yaw, f.Pitch);
        _device.Step(f.DeltaTime);
        return true;
    }

    public void Dispose() => _ui.EventDelivered -= Seen;

    private void Seen(GameObject target, string name, BaseEventData data)
    {
        if (_frame > _trace.LeadIn && Kinds.TryGetValue(name, out var kind))
        {
            var e = new GazeTraceEvent(_device.Time.UnscaledTime - _started, kind, GazeTraceReplay.PathOf(target));
            Events.Add(e);
            _onEvent?.Invoke(e);
        }
    }
}
