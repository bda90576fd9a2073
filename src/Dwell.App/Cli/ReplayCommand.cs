/*
 * Replays a recorded gaze trace in a scene without a window, writing each gaze event as it happens
 * and a summary at the end. Run loads the trace, makes a headless device from its seed, registers
 * the scenes, and lets GazeTraceReplay drive the device. Exit codes tell an unreadable trace (1)
 * from an unknown scene (2).
 */
using System.CommandLine;
using Dwell.App.Gaze;
using Dwell.App.Scenes;
using Dwell.Engine;

namespace Dwell.App.Cli;

/// <summary>`dwell replay TRACE [--scene NAME]`: plays a gaze trace headless and prints what the gaze did.</summary>
internal static class ReplayCommand
{
    public static Command Create()
    {
        var trace = new Argument<FileInfo>("trace") { Description = "a gaze trace (F9 in the window writes one to the log folder)" };
        var scene = new Option<string>("--scene") { Description = "the scene to replay in instead of the one the trace names" };
        var command = new Command("replay", "Replay a gaze trace on a headless device and print every enter, exit, press and click with its time and target.") { trace, scene };
        command.SetAction(r => Run(r.GetValue(trace)!, r.GetValue(scene), Console.Out, Console.Error));
        return command;
    }

    internal static int Run(FileInfo file, string? scene, TextWriter output, TextWriter error)
    {
        GazeTrace trace;
        try
        {
            trace = GazeTrace.Load(file.FullName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            error.WriteLine($"dwell replay: {ex.Message}");
            return 1;
        }

        // The trace's own seed and a manual clock keep the run independent of real time and of a
        // random seed.
        using var device = AppDevices.CreateHeadless("replay", trace.Seed, new ManualClock());
        SceneCatalog.Register(device);
        var name = scene ?? trace.Scene;
        if (!device.Scenes.IsRegistered(name))
        {
            error.WriteLine($"dwell replay: no scene named \"{name}\" (dwell scenes lists them)");
            return DwellCommand.UsageError;
        }

        var events = GazeTraceReplay.Run(device, trace, name, e => output.WriteLine(e.ToString()));
        // Lead-in frames are left out of both the time and the frame count: 130 frames with a
        // lead-in of 10, at 1/60 s each, report 120 frames and 2.0 s.
        var seconds = trace.Frames.Skip(trace.LeadIn).Sum(f => f.DeltaTime);
        output.WriteLine($"replayed {trace.Frames.Count - trace.LeadIn} frames ({seconds:0.0} s, after a lead-in of {trace.LeadIn}) in {name}: "
            + $"{events.Count(e => e.Kind == "enter")} enters, {events.Count(e => e.Kind == "exit")} exits, {events.Count(e => e.Kind == "press")} presses, {events.Count(e => e.Kind == "click")} clicks");
        return 0;
    }
}
