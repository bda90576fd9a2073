/*
 * Opens a device from settings and checks which scene its start-up ends in. A loopback listener
 * plays the probed address: it answers one request in one case and is stopped in the other. The
 * test then steps the device until the expected scene is active or the deadline passes.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Dwell.App.Cli;
using Dwell.App.Scenes;
using Dwell.Platform.Games;

namespace Dwell.App.Tests.Cli;

/// <summary>The device the window and a shot both run: made from the settings, with the games services.</summary>
public sealed class WindowDeviceTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dwell-window-").FullName;

    [Theory]
    [InlineData(true, SceneNames.Title)]
    [InlineData(false, SceneNames.NoNet)]
    public void TheStartUpSceneProbesTheConfiguredAddressAndTheRoomsHaveAClient(bool probeAnswers, string expected)
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // Read before the listener may be stopped, while it is still bound to the port the system
        // picked.
        var probePort = ((IPEndPoint)probe.LocalEndpoint).Port;
        if (probeAnswers)
        {
            // Not awaited, because the answer has to run while the loop below steps the device. If
            // it fails, the test sees only the wrong scene.
            _ = AnswerOnce(probe);
        }
        else
        {
            // With the listener stopped nothing accepts on that port, so the probe gets no answer.
            probe.Stop();
        }

        var settings = new Platform.Settings(_ => null);
        settings.Set("preferences", Path.Combine(_folder, "prefs.json"));
        settings.Set("probe-url", $"http://127.0.0.1:{probePort}/");
        // No room server runs on this port; the games client must exist all the same.
        settings.Set("room-server", $"127.0.0.1:{FreeUdpPort()}");
        settings.Set("quality", "1");
        using var window = WindowDevice.Open(settings);
        var device = window.Device;
        Assert.NotNull(device.Services.Get<IGamesClient>());
        Assert.Equal(1, Engine.QualitySettings.LevelOf(device));

        device.Scenes.LoadNow(SceneCatalog.StartScene);
        // The check's download runs on the thread pool: a wall-time deadline a loaded machine does not reach.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (device.Scenes.ActiveScene.Name != expected && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            // Each step advances the device by a fixed 1/60 s, while the sleep gives the download
            // real time to finish.
            device.Step(1f / 60f);
            Thread.Sleep(5);
        }

        Assert.Equal(expected, device.Scenes.ActiveScene.Name);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Binds to port 0 to learn a free port; the socket closes on return, so nothing holds the port
    /// afterwards.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    private static async Task AnswerOnce(TcpListener listener)
    {
        using var client = await listener.AcceptTcpClientAsync();
        var stream = client.GetStream();
        // Waits for the request to arrive before answering; its content is ignored, so any path
        // gets the same page.
        _ = await stream.ReadAsync(new byte[4096]);
        const string body = "<html>front page</html>";
        // The body is plain ASCII, so its length in characters, 23, is also its length in bytes.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}"));
    }
}
