/*
 * Tests the on-screen console, the debug panel, the quality buttons and the start-up network
 * check, each on objects built by hand on a fresh test device. The console tests log through
 * ConsoleLog's static methods or the device log, then compare the text shown with what the device
 * log received. Components are added after the children they work on, and a step then lets them
 * start before anything is checked. The network test uses a real loopback socket, so it alone
 * waits on wall time instead of a fixed number of steps.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Dwell.App.Shell;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Tests.Shell;

public class DiagnosticsTests
{
    /// <summary>
    /// Builds a canvas, a panel and a tagged text, and adds ConsoleLog last so that its text is
    /// already in place when it starts. The caller must dispose the returned device.
    /// </summary>
    private static (TestDevice T, Text Text, GameObject Canvas) Console(bool showMenu = true)
    {
        var t = new TestDevice();
        var canvas = new GameObject("ConsoleCanvas");
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(canvas.Transform);
        var textObject = new GameObject("ConsoleText") { Tag = ConsoleLog.ConsoleTag };
        textObject.Transform.SetParent(panel.Transform);
        textObject.AddComponent<RectTransform>();
        var text = textObject.AddComponent<Text>();
        // Old text that the console has to clear at its start: the first test expects its own
        // entry and nothing else.
        text.Value = "left over";
        canvas.AddComponent<ConsoleLog>().showMenu = showMenu;
        t.Step();
        return (t, text, canvas);
    }

    [Fact]
    public void TheConsoleKeepsTheThirtyNewestEntriesNewestFirst()
    {
        var (t, text, _) = Console();
        using var _t = t;
        ConsoleLog.SLog("before");
        Assert.Equal("--- before\n", text.Value);
        // With "before" this makes 32 entries for 30 places, so "before" and "entry 1" drop out
        // and "entry 2" is the oldest left.
        for (var i = 1; i <= 31; i++)
        {
            ConsoleLog.SLog($"entry {i}");
        }

        var lines = text.Value.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(30, lines.Length);
        Assert.Equal("--- entry 31", lines[0]);
        Assert.Equal("--- entry 2", lines[^1]);
        Assert.All(lines, l => Assert.StartsWith("--- ", l, StringComparison.Ordinal));
        Assert.True(t.Log.Contains("entry 31", LogLevel.Info));
    }

    [Fact]
    public void TheConsoleShowsWhatTheDeviceLogsOnceEachFromAnyThreadAndWhatCameBefore()
    {
        using var t = new TestDevice();
        // Logged before a console exists, to show that earlier entries are picked up when it
        // starts.
        t.Device.Log.Error("Error in LoadScene (Nowhere)");
        var canvas = new GameObject("ConsoleCanvas");
        var textObject = new GameObject("ConsoleText") { Tag = ConsoleLog.ConsoleTag };
        textObject.Transform.SetParent(canvas.Transform);
        textObject.AddComponent<RectTransform>();
        var text = textObject.AddComponent<Text>();
        canvas.AddComponent<ConsoleLog>();
        t.Step();
        Assert.Equal("--- Error in LoadScene (Nowhere)\n", text.Value);

        t.Device.Log.Warning("a warning");
        ConsoleLog.SLog("an entry");
        var worker = new Thread(() => t.Device.Log.Info("from a worker"));
        worker.Start();
        // Joining fixes the order, so the worker's entry is certainly the newest; the step after
        // it lets the console show what came from the other thread.
        worker.Join();
        t.Step();
        var lines = text.Value.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["--- from a worker", "--- an entry", "--- a warning", "--- Error in LoadScene (Nowhere)"], lines);

        // A console that is gone shows nothing more and keeps no listener.
        EngineObject.Destroy(canvas);
        t.Step();
        t.Device.Log.Info("after");
        t.Step();
        Assert.DoesNotContain("after", text.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void AnEntryOfTwentyNineBreaksFillsTheWholeConsole()
    {
        var (t, text, _) = Console();
        using var _t = t;
        ConsoleLog.SLogWarning("old");
        // Thirty lines joined by 29 breaks, plus the break that ends the entry, make 30. The
        // console's limit thus counts lines and not entries, and "old" is pushed out of the text
        // while the device log keeps it.
        ConsoleLog.SLogError(string.Join('\n', Enumerable.Range(0, 30).Select(i => $"l{i}")));
        Assert.Equal(30, text.Value.Count(c => c == '\n'));
        Assert.DoesNotContain("old", text.Value, StringComparison.Ordinal);
        Assert.True(t.Log.Contains("old", LogLevel.Warning));
        Assert.True(t.Log.Contains("l29", LogLevel.Error));
    }

    [Fact]
    public void TogglingTwiceRestoresThePanelAndLogsBothStates()
    {
        var (t, _, canvas) = Console(showMenu: true);
        using var _t = t;
        ConsoleLog.SToggleMenu();
        // Child 0 is the panel that holds the text; the canvas with ConsoleLog on it is not what
        // gets switched off.
        Assert.False(canvas.Transform.GetChild(0).GameObject.ActiveSelf);
        ConsoleLog.SToggleMenu();
        Assert.True(canvas.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.Equal(["Hide Log", "Show Log"], t.Log.Messages.Where(m => m.EndsWith(" Log", StringComparison.Ordinal)));
    }

    [Fact]
    public void LoggingWithoutAConsoleReachesTheEngineLogOnly()
    {
        using var t = new TestDevice();
        ConsoleLog.SLog("early");
        Assert.True(t.Log.Contains("early"));
        Assert.Null(ConsoleLog.console);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void DebugPanelStartsWithItsMenuAsConfigured(bool startWithGUI, bool menuShown)
    {
        using var t = new TestDevice();
        var panel = new GameObject("Debug");
        // The order of the children matters: the checks expect the debug text on the second and
        // take the third as the menu that follows startWithGUI.
        var children = Enumerable.Range(0, 3).Select(i =>
        {
            var c = new GameObject("child" + i);
            c.Transform.SetParent(panel.Transform);
            return c;
        }).ToArray();
        children[1].AddComponent<RectTransform>();
        children[1].AddComponent<Text>();
        panel.AddComponent<DebugGUI>().startWithGUI = startWithGUI;
        t.Step();
        Assert.Equal(menuShown, children[2].ActiveSelf);
        Assert.Same(children[1].GetComponent<Text>(), DebugGUI.debugText);
    }

    [Fact]
    public void QualityButtonsSetTheLevelAndBackReturnsToTheQualityScreen()
    {
        using var t = new TestDevice();
        // A bare scene under this name gives the back key somewhere to go without building the
        // real screen.
        t.Device.Scenes.Register("QualitySetting", _ => new GameObject("q"));
        var quality = new GameObject("quality").AddComponent<Quality>();
        quality.SetUltra();
        Assert.Equal(5, QualitySettings.GetQualityLevel());
        quality.SetVeryLow();
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        t.Device.Input.SetKey(Key.Escape, true);
        t.Step();
        // Starts a new input frame, so that letting the key go is seen as a release following the
        // press of the frame before.
        t.Device.Input.BeginFrame();
        t.Device.Input.SetKey(Key.Escape, false);
        t.Step();
        Assert.Equal("QualitySetting", t.Device.Scenes.ActiveScene.Name);
    }

    [Theory]
    [InlineData(true, "Title")]
    [InlineData(false, "NoNet")]
    public void TheStartUpCheckChoosesTitleOrNoNet(bool serverAnswers, string expected)
    {
        using var t = new TestDevice();
        foreach (var name in new[] { "Title", "NoNet" })
        {
            t.Device.Scenes.Register(name, _ => new GameObject(name));
        }

        // Port 0 lets the system pick a free port, which can be read from the endpoint only after
        // Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        if (serverAnswers)
        {
            // Not awaited, because the request it waits for is sent only once the loop below steps
            // the device; awaiting here would never finish.
            _ = AnswerOnce(listener);
        }
        else
        {
            // Closing the listener leaves the port with nobody behind it, so the probe's
            // connection fails and the NoNet branch is taken.
            listener.Stop();
        }

        new GameObject("check").AddComponent<NetworkCheckWWW>().probeUrl = $"http://127.0.0.1:{port}/";
        // The check's download runs on the thread pool: a wall-time deadline a loaded machine does not reach.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Ends as soon as the expected scene is active; if it never is, the loop gives up after 30
        // seconds and the assertion reports the scene reached.
        while (t.Device.Scenes.ActiveScene.Name != expected && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            t.Step();
            Thread.Sleep(5);
        }

        Assert.Equal(expected, t.Device.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// Serves a single connection: it reads once, ignores what was asked and sends a fixed page.
    /// </summary>
    private static async Task AnswerOnce(TcpListener listener)
    {
        using var client = await listener.AcceptTcpClientAsync();
        var stream = client.GetStream();
        var buffer = new byte[4096];
        _ = await stream.ReadAsync(buffer);
        var body = "<html>front page</html>";
        // The length in characters serves as the length in bytes because the body is plain ASCII:
        // 23 for this page.
        var response = $"HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(response));
    }
}
