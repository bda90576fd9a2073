/*
 * Runs LAN room advertising or discovery from a terminal, so a connection problem can be looked at
 * without the app's window. Both commands build settings, check them, create a real-clock device,
 * register a LanNearbyConnections on it and start work in the Initialize callback. RunUntil then
 * steps the device until a StopSignal, a failure or a deadline ends the loop, and the connections
 * are stopped before the device is disposed. The exit code carries the outcome: 2 for bad
 * arguments, 1 for a failed host or an empty scan, 0 otherwise.
 */
using System.CommandLine;
using System.Runtime.InteropServices;
using System.Text;
using Dwell.Engine;
using Dwell.Platform.Nearby;
using Dwell.Platform.Nearby.Lan;

namespace Dwell.App.Cli;

/// <summary>`dwell nearby host|scan`: diagnosis of nearby connections on the LAN.</summary>
internal static class NearbyCommand
{
    private const float FrameSeconds = 1f / 60f;

    public static Command Create()
    {
        var name = new Argument<string>("NAME") { Description = "room name to advertise" };
        var port = new Option<int?>("--port") { Description = $"UDP discovery port (default: the nearby.port setting, else {LanNearbySettings.DefaultDiscoveryPort})" };
        var loopback = new Option<bool>("--loopback") { Description = "stay on this machine: bind 127.0.0.1 and use the 127.255.255.255 broadcast only" };
        // The same port and loopback option objects are added to both commands; each action reads
        // its values from its own parse result, so nothing is shared between runs.
        var host = new Command("host", "Advertise a room, accept every request and echo messages, until Ctrl+C.") { name, port, loopback };
        host.SetAction(parse => Host(parse.GetValue(name)!, Settings(parse, parse.GetValue(port), parse.GetValue(loopback))));
        var seconds = new Option<double>("--seconds") { Description = "how long to listen", DefaultValueFactory = _ => 3 };
        var scan = new Command("scan", "List the nearby rooms found; exit 0 when at least one was found.") { seconds, port, loopback };
        scan.SetAction(parse => Scan(parse.GetValue(seconds), Settings(parse, parse.GetValue(port), parse.GetValue(loopback))));
        return new Command("nearby", "Diagnose nearby connections on the local network.") { host, scan };
    }

    /// <summary>
    /// An absent --loopback is passed as null, not false, so the flag can only switch loopback on
    /// and its absence leaves the choice to LanNearbySettings.From.
    /// </summary>
    private static LanNearbySettings Settings(ParseResult parse, int? port, bool loopback) =>
        LanNearbySettings.From(DwellCommand.LoadSettings(parse), port, loopback ? true : null);

    private static int Host(string roomName, LanNearbySettings settings)
    {
        // Checked after the settings are merged, so a bad port that came from the nearby.port
        // setting is refused here as well as one from --port.
        if (!ValidPort(settings.DiscoveryPort, "host"))
        {
            return DwellCommand.UsageError;
        }

        using var device = NewDevice("nearby-host", LogLevel.Info);
        var nearby = new LanNearbyConnections(device, settings);
        device.Services.Set<INearbyConnections>(nearby);
        var echo = new EchoListener(nearby);
        // Set by the advertising callback and read by the loop condition below: a failed start
        // ends the loop and turns the exit code into 1.
        var failed = false;
        nearby.Initialize(client => client.StartAdvertising(
            roomName,
            [client.AppBundleId],
            TimeSpan.Zero,
            result =>
            {
                Console.WriteLine(result.Succeeded
                    ? $"advertising \"{roomName}\" as {nearby.LocalEndpointId} (discovery port {settings.DiscoveryPort})"
                    : $"advertising failed: {result.Description}");
                failed = !result.Succeeded;
            },
            request =>
            {
                Console.WriteLine($"request from {request.RemoteEndpoint.Name} ({request.RemoteEndpoint.EndpointId}) with {request.Payload.Length} bytes; accepted");
                client.AcceptConnectionRequest(request.RemoteEndpoint.EndpointId, Encoding.UTF8.GetBytes(roomName), echo);
            }));

        using var stop = new StopSignal();
        RunUntil(device, () => stop.Requested || failed);
        nearby.StopAllConnections();
        // The loop has ended by now, so this is the only frame the device gets between stopping
        // the connections and being disposed.
        device.Step(FrameSeconds);
        return failed ? 1 : 0;
    }

    private static int Scan(double seconds, LanNearbySettings settings)
    {
        if (!ValidPort(settings.DiscoveryPort, "scan"))
        {
            return DwellCommand.UsageError;
        }

        // Written as a negated range so that NaN is refused too: both comparisons are false for
        // it, while "seconds <= 0 || seconds > 3600" would let it through.
        if (!(seconds > 0 && seconds <= 3600))
        {
            Console.Error.WriteLine("dwell nearby scan: --seconds must be above 0 and at most 3600");
            return DwellCommand.UsageError;
        }

        using var device = NewDevice("nearby-scan", LogLevel.Warning);
        var nearby = new LanNearbyConnections(device, settings);
        device.Services.Set<INearbyConnections>(nearby);
        var rooms = new RoomPrinter();
        nearby.Initialize(client => client.StartDiscovery(client.ServiceId, TimeSpan.Zero, rooms));
        // The deadline is on the device's clock, the same one RunUntil measures with, and starts
        // counting after Initialize has returned.
        var end = device.Clock.Now + seconds;
        using var stop = new StopSignal();
        RunUntil(device, () => stop.Requested || device.Clock.Now >= end);
        nearby.StopAllConnections();
        // Counts rooms seen at any moment of the scan, so one that vanished before the end still
        // gives exit code 0.
        return rooms.Count > 0 ? 0 : 1;
    }

    private static bool ValidPort(int port, string command)
    {
        if (port is > 0 and <= 65535)
        {
            return true;
        }

        Console.Error.WriteLine($"dwell nearby {command}: --port must be 1 to 65535");
        return false;
    }

    private static Device NewDevice(string name, LogLevel logLevel) =>
        new(new DeviceOptions { Name = name, Clock = new RealClock(), LogSinks = [new ConsoleLogSink(logLevel)] });

    /// <summary>Steps the device at about 60 frames a second on real time until <paramref name="done"/> holds.</summary>
    private static void RunUntil(Device device, Func<bool> done)
    {
        // Each step gets the measured time since the previous one, not a fixed 1/60 s, so device
        // time keeps up with real time. The sleep comes on top of the work: a step that takes 5 ms
        // gives a next delta of about 22 ms. The condition is tested before each step, so one that
        // already holds runs none.
        var last = device.Clock.Now;
        while (!done())
        {
            var now = device.Clock.Now;
            device.Step((float)(now - last));
            last = now;
            Thread.Sleep(TimeSpan.FromSeconds(FrameSeconds));
        }
    }

    /// <summary>Ctrl+C and SIGTERM end the loop gracefully, so peers see the room go at once.</summary>
    private sealed class StopSignal : IDisposable
    {
        private readonly PosixSignalRegistration _terminate;
        /// <summary>
        /// Volatile because the signal handlers set it on another thread while the stepping loop
        /// polls it.
        /// </summary>
        private volatile bool _requested;

        public StopSignal()
        {
            Console.CancelKeyPress += OnCancel;
            _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
            {
                // Cancelling the default action keeps the process alive, so the loop can end
                // normally and the cleanup after it runs.
                context.Cancel = true;
                _requested = true;
            });
        }

        public bool Requested => _requested;

        public void Dispose()
        {
            // Console.CancelKeyPress is static and would otherwise keep this object reachable and
            // go on swallowing Ctrl+C after the loop.
            Console.CancelKeyPress -= OnCancel;
            _terminate.Dispose();
        }

        private void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            _requested = true;
        }
    }

    /// <summary>Sends every message back to its sender.</summary>
    private sealed class EchoListener(INearbyConnections nearby) : IMessageListener
    {
        public void OnMessageReceived(string remoteEndpointId, byte[] data, bool isReliable)
        {
            Console.WriteLine($"message from {remoteEndpointId}: {data.Length} bytes; echoed");
            // The echo goes out reliably even when the message came in unreliably; isReliable is
            // not consulted.
            nearby.SendReliable([remoteEndpointId], data);
        }

        public void OnRemoteEndpointDisconnected(string remoteEndpointId) =>
            Console.WriteLine($"{remoteEndpointId} disconnected");
    }

    /// <summary>One line per room, the first time it is seen: name, a tab, endpoint id.</summary>
    private sealed class RoomPrinter : IDiscoveryListener
    {
        private readonly HashSet<string> _seen = [];

        public int Count => _seen.Count;

        public void OnEndpointFound(EndpointDetails endpoint)
        {
            // Add returns false for an id already in the set, so a room announced repeatedly
            // prints once. Ids are not removed, so a room that is lost and found again stays
            // silent.
            if (_seen.Add(endpoint.EndpointId))
            {
                Console.WriteLine($"{endpoint.Name}\t{endpoint.EndpointId}");
            }
        }

        public void OnEndpointLost(string endpointId)
        {
        }
    }
}
