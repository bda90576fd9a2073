/*
 * Checks that recorded head movement can be written, read, replayed and compared. The first tests
 * work on trace text alone, through a round trip and a set of malformed inputs. The recording test
 * then drives one device with scripted head, mouse and F9 input, collects its pointer events, and
 * runs the written file on a second device to compare the two event lists. The others run the
 * replay and simulation commands and check their exit codes and printed output, or replay a stored
 * trace against the expected clicks.
 */
using System.Numerics;
using Dwell.App.Cli;
using Dwell.App.Gaze;
using Dwell.App.Scenes;
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Vr;

namespace Dwell.App.Tests.Gaze;

public class GazeTraceTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Resolves against the test's output directory rather than the working directory, so the trace
    /// files have to be copied there with the build.
    /// </summary>
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "gaze", "Traces", name);

    [Fact]
    public void ATraceReadsBackAsWritten()
    {
        // The values are picked to strain the text form: a negative seed, a tiny yaw of 1e-7, and
        // 1/60, which has no exact short decimal. The frames are compared for equality, so the
        // writer must give enough digits to restore the same float.
        var trace = new GazeTrace
        {
            Scene = "GazeLab",
            ScreenWidth = 1024,
            ScreenHeight = 600,
            Seed = -5,
            LeadIn = 1,
            Frames = [new(0.1f, 350.25f, -12.5f, false, false), new(1f / 60f, 1e-7f, 89f, true, true)],
        };
        var text = new StringWriter();
        trace.Write(text);
        var back = GazeTrace.Read(new StringReader(text.ToString()), "t");
        // The header goes through a tuple and the frames through a separate call, because the
        // frame list has to be compared element by element.
        Assert.Equal((trace.Scene, trace.ScreenWidth, trace.ScreenHeight, trace.Seed, trace.LeadIn), (back.Scene, back.ScreenWidth, back.ScreenHeight, back.Seed, back.LeadIn));
        Assert.Equal(trace.Frames, back.Frames);
    }

    [Theory]
    [InlineData("dwell gaze trace 2\nscene A\nscreen 10 10\nseed 1\nlead-in 0\nframes\n", "not a gaze trace")]
    [InlineData("dwell gaze trace 1\nscene \nscreen 1280 720\nseed 1\nlead-in 0\nframes\n", "line 2: the scene name is empty")]
    [InlineData("dwell gaze trace 1\nscene A\nscreen 1280\nseed 1\nlead-in 0\nframes\n", "line 3: expected \"screen WIDTH HEIGHT\"")]
    [InlineData("dwell gaze trace 1\nscene A\nscreen 1280 720\nseed x\nlead-in 0\nframes\n", "line 4: \"x\" is not a whole number")]
    [InlineData("dwell gaze trace 1\nscene A\nscreen 1280 720\nseed 1\nlead-in 3\nframes\n0.1 0 0 --\n", "lead-in of 3 frames is longer than the 1 frames")]
    [InlineData("dwell gaze trace 1\nscene A\nscreen 1280 720\nseed 1\nlead-in 0\nframes\n0.1 0 0 MX\n", "line 7: a frame is")]
    [InlineData("dwell gaze trace 1\nscene A\nscreen 1280 720\nseed 1\nlead-in 0\nframes\n0.1 0 95 --\n", "line 7: a pitch of 95")]
    [InlineData("dwell gaze trace 1\nscene A\nscreen 1280 720\nseed 1\nlead-in 0\nframes\n-0.1 0 0 --\n", "line 7: a frame of -0.1 s")]
    [InlineData("dwell gaze trace 1\nscene A\nscreen 1280 720\nseed 1\nlead-in 0\nframes\n0.1 NaN 0 --\n", "line 7: \"NaN\" is not a finite number")]
    [InlineData("dwell gaze trace 1\nscene A\n", "ends at line 3")]
    public void ABrokenTraceIsRefusedWithItsNameAndLine(string text, string reason)
    {
        // The second argument is the name that the message must start with, which lets a user tell
        // which file was refused.
        var ex = Assert.Throws<FormatException>(() => GazeTrace.Read(new StringReader(text), "broken.txt"));
        Assert.StartsWith("broken.txt", ex.Message, StringComparison.Ordinal);
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>The window's way of recording, on a headless device: F9, a scripted head and button, F9.</summary>
    [Fact]
    public void ARecordedTraceReplaysToTheSameEventsAtTheSameTimes()
    {
        var folder = Directory.CreateTempSubdirectory("gaze-trace-").FullName;
        try
        {
            var live = new List<GazeTraceEvent>();
            string path;
            // The recording device gets seed 3 and the replaying one 99, so matching events can't
            // come from this test giving both the same seed.
            using (var t = new TestDevice(seed: 3))
            {
                SceneCatalog.Register(t.Device);
                var recorder = GazeTraceRecorder.Install(t.Device, folder);
                t.Device.Scenes.LoadNow(SceneNames.GazeLab);
                // Event times are measured from the moment the scene is loaded, which puts them on
                // the same scale as the times the replay reports.
                var loaded = t.Device.Time.UnscaledTime;
                var recording = false;
                t.Device.GetSystem<UiSystem>().EventDelivered += (go, name, _) =>
                {
                    // Other event names map to null and are dropped, so the live list holds the
                    // four kinds that are compared with the replay.
                    var kind = name switch { "PointerEnter" => "enter", "PointerExit" => "exit", "PointerDown" => "press", "PointerClick" => "click", _ => null };
                    if (recording && kind is not null)
                    {
                        live.Add(new GazeTraceEvent(t.Device.Time.UnscaledTime - loaded, kind, GazeTraceReplay.PathOf(go)));
                    }
                };

                var viewer = VrViewer.Of(t.Device);
                // BeginFrame comes first so that the key and button states set after it belong to
                // this frame, and Step then consumes them. Recentering before each Turn makes yaw
                // and pitch absolute; without it the same angles would add up over the 240 frames.
                // F9 defaults to false, so the key is released between its two presses and the
                // second counts as a new one.
                void Frame1(float yaw, float pitch, bool mouse = false, bool f9 = false)
                {
                    t.Device.Input.BeginFrame(Frame);
                    t.Device.Input.SetKey(Key.F9, f9);
                    t.Device.Input.SetMouseButton(0, mouse);
                    viewer.Recenter();
                    viewer.Turn(yaw, pitch);
                    t.Step(Frame);
                }

                // These 30 frames run before F9 is pressed and must come back as the trace's
                // lead-in of 30.
                for (var i = 0; i < 30; i++)
                {
                    Frame1(0, 0);
                }

                // Set before the F9 frame so that its events are kept. The flag is cleared before
                // the closing F9 frame, whose events are left out.
                recording = true;
                Frame1(0, 0, f9: true);
                // Four seconds without the mouse button, so a click in this stretch can come from
                // the gaze alone.
                for (var i = 0; i < 240; i++)
                {
                    Frame1(-28.4f, 13.4f);
                }

                // The first 10 frames let the gaze arrive at the new target. The button is then
                // held for frames 10 to 13 and released, which leaves 16 frames for the click to
                // be delivered.
                for (var i = 0; i < 30; i++)
                {
                    Frame1(0, 15.1f, mouse: i is >= 10 and < 14);
                }

                recording = false;
                Frame1(0, 15.1f, f9: true);
                Assert.False(recorder.Recording);
                // Read inside the using block, because the recorder belongs to the device that is
                // disposed at its end.
                path = recorder.LastWritten!;
            }

            var trace = GazeTrace.Load(path);
            Assert.Equal(30, trace.LeadIn);
            Assert.Equal(SceneNames.GazeLab, trace.Scene);
            using var replay = new TestDevice(seed: 99);
            SceneCatalog.Register(replay.Device);
            var events = GazeTraceReplay.Run(replay.Device, trace);
            Assert.Contains(events, e => e.Kind == "click" && e.Target == "Globe");
            Assert.Contains(events, e => e.Kind == "click" && e.Target == "Capsule");
            // Compares the printed form of both lists in order, so a missing, extra or reordered
            // event fails as well as a changed time.
            Assert.Equal(live.Select(e => e.ToString()), events.Select(e => e.ToString()));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheReplayCommandPrintsTheClicksOfASmallTraceAndRefusesABrokenOne()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, ReplayCommand.Run(new FileInfo(Fixture("lab-globe-and-capsule.txt")), null, output, error));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The last line is the summary and is cut off. From the others the text up to the first
        // space, the time, is removed. The trace ends while the gaze is still on the capsule,
        // hence two enters but one exit in the summary.
        Assert.Equal(["enter Globe", "press Globe", "click Globe", "exit Globe", "enter Capsule", "press Capsule", "click Capsule"], lines[..^1].Select(l => l[(l.IndexOf(' ', StringComparison.Ordinal) + 1)..]));
        Assert.StartsWith("replayed 174 frames", lines[^1], StringComparison.Ordinal);
        Assert.EndsWith("2 enters, 1 exits, 2 presses, 2 clicks", lines[^1].TrimEnd(), StringComparison.Ordinal);

        var broken = Path.GetTempFileName();
        try
        {
            File.WriteAllText(broken, "not a trace\n");
            // The exit code tells the failures apart: 1 for a file that can't be read as a trace,
            // 2 for a valid trace with an unknown scene name.
            Assert.Equal(1, ReplayCommand.Run(new FileInfo(broken), null, output, error));
            Assert.Contains(broken, error.ToString(), StringComparison.Ordinal);
            Assert.Equal(2, ReplayCommand.Run(new FileInfo(Fixture("lab-globe-and-capsule.txt")), "NoSuchScene", output, error));
        }
        finally
        {
            File.Delete(broken);
        }
    }

    /// <summary>
    /// One and three devices are accepted, while nine are refused with exit code 2. The summary is
    /// checked on success alone, and its 26 events stay the same whatever the number of devices.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(9, 2)]
    public void DevicesSteppedInTurnSeeTheSameGazeAndTheTourMakesItsClicks(int devices, int exitCode)
    {
        var output = new StringWriter();
        Assert.Equal(exitCode, SimulateGazeCommand.Run(devices, null, output, new StringWriter()));
        if (exitCode == 0)
        {
            Assert.EndsWith($"{devices} devices agree on 26 events; the tour's clicks all made", output.ToString().TrimEnd(), StringComparison.Ordinal);
        }
    }

    /// <summary>Recorded in the window under a virtual display, the head turned by the mouse (xdotool) and F9.</summary>
    [Fact]
    public void AHandRecordedLabTraceReplaysToTheClicksMadeInTheWindow()
    {
        var trace = GazeTrace.Load(Fixture("lab-by-hand.txt"));
        using var t = new TestDevice();
        SceneCatalog.Register(t.Device);
        var clicks = GazeTraceReplay.Run(t.Device, trace).Where(e => e.Kind == "click").Select(e => e.Target);
        // Sequence equality, so the clicks must match the tour's in order and number.
        Assert.Equal(GazeTour.Clicks, clicks);
    }
}

