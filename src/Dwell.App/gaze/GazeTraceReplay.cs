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
    /// <summary>Replays <paramref name="trace"/> in the scene it names (or <paramref name="scene"/>) and returns the events in order.</summary>
    public static List<GazeTraceEvent> Run(Device device, GazeTrace trace, string? scene = null, Action<GazeTraceEvent>? onEvent = null)
    {
        using var player = new GazeTracePlayer(device, trace, scene, onEvent);
        while (player.Step())
        {
        }

        return player.Events;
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
