using System.Globalization;
using System.Numerics;
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Vr;

namespace Dwell.App.Gaze;

/// <summary>One pointer event seen during a replay: when, which kind ("enter", "exit", "press", "click") and on what.</summary>
public readonly record struct GazeTraceEvent(float Time, string Kind, string Target)
{
    public override string ToString() => $"{Time.ToString("0.000", CultureInfo.InvariantCulture)} {Kind} {Target}";
}

/// <summary>
/// Plays a gaze trace on a headless device: the scene is loaded, then every frame gets the recorded length, head
/// pose and buttons. Every enter, exit, press and click after the lead-in is reported, timed from the scene load.
/// </summary>
public static class GazeTraceReplay
{
    private static readonly Dictionary<string, string> Kinds = new(StringComparer.Ordinal)
    {
        ["PointerEnter"] = "enter",
        ["PointerExit"] = "exit",
        ["PointerDown"] = "press",
        ["PointerClick"] = "click",
    };

    /// <summary>Replays <paramref name="trace"/> in the scene it names (or <paramref name="scene"/>) and returns the events in order.</summary>
    public static List<GazeTraceEvent> Run(Device device, GazeTrace trace, string? scene = null, Action<GazeTraceEvent>? onEvent = null)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(trace);
        var events = new List<GazeTraceEvent>();
        var frame = 0;
        var started = 0f;
        void Seen(GameObject target, string name, BaseEventData _)
        {
            if (frame > trace.LeadIn && Kinds.TryGetValue(name, out var kind))
            {
                var e = new GazeTraceEvent(device.Time.UnscaledTime - started, kind, PathOf(target));
                events.Add(e);
                onEvent?.Invoke(e);
            }
        }

        var ui = device.GetSystem<UiSystem>();
        ui.EventDelivered += Seen;
        try
        {
            device.Input.ScreenSize = new Vector2(trace.ScreenWidth, trace.ScreenHeight);
            device.Random.Reseed(trace.Seed);
            device.Scenes.LoadNow(scene ?? trace.Scene);
            started = device.Time.UnscaledTime;
            var viewer = VrViewer.Of(device);
            foreach (var f in trace.Frames)
            {
                frame++;
                var input = device.Input;
                input.BeginFrame(f.DeltaTime);
                input.SetMouseButton(0, f.Mouse);
                input.SetKey(Key.LeftControl, f.Fire1);
                viewer.Recenter();
                viewer.Turn(f.Yaw, f.Pitch);
                device.Step(f.DeltaTime);
            }
        }
        finally
        {
            ui.EventDelivered -= Seen;
        }

        return events;
    }

    /// <summary>The object's place in the scene: its ancestors' names and its own, joined by "/".</summary>
    public static string PathOf(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var names = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            names.Add(t.GameObject.Name);
        }

        names.Reverse();
        return string.Join('/', names);
    }
}
