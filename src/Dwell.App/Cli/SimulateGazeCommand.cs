/*
 * Plays one gaze trace on several headless devices within a single thread and compares the events
 * they record. Run loads the recorded trace if one is given, builds a device and a GazeTracePlayer
 * for each index, then steps the players in turn until none has more to do. The first player's
 * events are the yardstick for the others, and for the scripted tour its clicks must also match
 * GazeTour.Clicks. Entries at the same index of the two lists, made and players, belong together.
 */
using System.CommandLine;
using Dwell.App.Gaze;
using Dwell.App.Scenes;
using Dwell.Engine;

namespace Dwell.App.Cli;

/// <summary>
/// `dwell simulate gaze`: several headless devices, stepped in turn, play the same gaze trace (the scripted lab
/// tour, or a recorded trace). Exit 0 only when every device saw the same events and, for the tour, made its clicks.
/// </summary>
internal static class SimulateGazeCommand
{
    public static Command Create()
    {
        var devices = new Option<int>("--devices") { Description = "how many headless devices (1 to 8)", DefaultValueFactory = _ => 3 };
        var trace = new Option<FileInfo?>("--trace") { Description = "a recorded gaze trace instead of the scripted lab tour" };
        var command = new Command("gaze", "Devices play one gaze trace side by side and must see the same enters, exits, presses and clicks.") { devices, trace };
        command.SetAction(r => Run(r.GetValue(devices), r.GetValue(trace), Console.Out, Console.Error));
        return command;
    }

    internal static int Run(int devices, FileInfo? traceFile, TextWriter output, TextWriter error)
    {
        if (devices is < 1 or > 8)
        {
            error.WriteLine("dwell simulate gaze: --devices must be 1 to 8");
            return DwellCommand.UsageError;
        }

        GazeTrace? recorded = null;
        if (traceFile is not null)
        {
            try
            {
                // Loaded once and shared by the players. A missing, unreadable or malformed trace
                // ends the run with 1, not with UsageError, before a device is made.
                recorded = GazeTrace.Load(traceFile.FullName);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
            {
                error.WriteLine($"dwell simulate gaze: {ex.Message}");
                return 1;
            }
        }

        // Both lists are declared outside the try so that the finally block can release whatever
        // was built before an early return or an exception.
        var made = new List<Device>();
        var players = new List<GazeTracePlayer>();
        try
        {
            for (var i = 0; i < devices; i++)
            {
                // Each device its own seed: where the teleport cube lands may differ, what the gaze did may not.
                var device = AppDevices.CreateHeadless("gaze-" + (i + 1), 100 + i, new ManualClock());
                // Added to the list before the scene registration and the checks below, so a
                // device is disposed even if one of those steps fails.
                made.Add(device);
                SceneCatalog.Register(device);
                // The tour is generated with the same seed as its device: 100 for the first, 101
                // for the second. A recorded trace ignores the seed.
                var trace = recorded ?? GazeTour.Lab(100 + i);
                // A recorded trace can name a scene that the catalog does not have. The lookup
                // works only after SceneCatalog.Register has filled this device's scenes.
                if (!device.Scenes.IsRegistered(trace.Scene))
                {
                    error.WriteLine($"dwell simulate gaze: no scene named \"{trace.Scene}\"");
                    return DwellCommand.UsageError;
                }

                players.Add(new GazeTracePlayer(device, trace));
            }

            var stepping = true;
            while (stepping)
            {
                stepping = false;
                foreach (var player in players)
                {
                    // The |= operator calls Step on each player even when an earlier one returned
                    // true; a short-circuiting || would hold the later players back. If three
                    // players return false, true, false, stepping is true and another pass
                    // follows; the loop ends after a pass in which all return false.
                    stepping |= player.Step();
                }
            }

            var first = players[0].Events.Select(e => e.ToString()).ToList();
            // Events are compared as text and in order, so a difference in count or sequence also
            // breaks agreement. With one device the list is compared with itself and agrees.
            var agree = players.All(p => p.Events.Select(e => e.ToString()).SequenceEqual(first));
            var clicks = players[0].Events.Where(e => e.Kind == "click").Select(e => e.Target).ToList();
            // A recorded trace has no expected clicks, so it counts as toured. Looking at the
            // first player's clicks is enough, because success also requires the other players to
            // have the same events.
            var toured = recorded is not null || clicks.SequenceEqual(GazeTour.Clicks);
            for (var i = 0; i < players.Count; i++)
            {
                output.WriteLine($"{made[i].Name}: {players[i].Events.Count} events, clicks: {string.Join(", ", players[i].Events.Where(e => e.Kind == "click").Select(e => e.Target))}");
            }

            output.WriteLine($"{devices} devices {(agree ? "agree" : "DISAGREE")} on {first.Count} events{(recorded is null ? $"; the tour's clicks {(toured ? "all made" : "NOT all made")}" : string.Empty)}");
            return agree && toured ? 0 : 1;
        }
        finally
        {
            // Players go first, since each was built on a device that is still alive at this
            // point.
            foreach (var player in players)
            {
                player.Dispose();
            }

            foreach (var device in made)
            {
                device.Dispose();
            }
        }
    }
}
