/*
 * Declares the options for rendering one picture and wires them to WindowRun.Shot. Create only
 * describes the command; the rendering starts when the parsed command is invoked, and the action's
 * value is its exit code.
 */
using System.CommandLine;

namespace Dwell.App.Cli;

/// <summary>`dwell shot`: renders a scene in a hidden window and writes a PNG.</summary>
internal static class ShotCommand
{
    public static Command Create()
    {
        var scene = new Option<string>("--scene") { Description = "scene to render", Required = true };
        var output = new Option<FileInfo>("--out") { Description = "PNG file to write", Required = true };
        var stereo = new Option<bool>("--stereo") { Description = "render both eyes with lens distortion" };
        var frames = new Option<int>("--frames") { Description = "frames to run before the picture", DefaultValueFactory = _ => 30 };
        var size = new Option<string>("--size") { Description = "picture size as WxH", DefaultValueFactory = _ => "1280x720" };
        var video = VideoOption.Create();
        var seconds = new Option<double>("--seconds") { Description = "with --video: how far into the video the picture is", DefaultValueFactory = _ => 5 };
        var command = new Command("shot", "Render a scene to a PNG file.") { scene, output, stereo, frames, size, video, seconds };
        // The first check that fails ends the command: a non-null result of the display check is
        // itself the exit code, and a video that does not resolve gives UsageError. The settings
        // are loaded only after both pass, being an argument of the Shot call.
        command.SetAction(r => DisplayCheck.RefuseWithoutDisplay("shot")
            ?? (VideoOption.TryResolve("shot", r.GetValue(video), out var path)
                ? WindowRun.Shot(DwellCommand.LoadSettings(r), r.GetValue(scene)!, r.GetValue(output)!, r.GetValue(stereo), r.GetValue(frames), r.GetValue(size)!, path, r.GetValue(seconds))
                : DwellCommand.UsageError));
        return command;
    }
}
