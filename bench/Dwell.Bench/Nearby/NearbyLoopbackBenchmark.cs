/*
 * Connects a joiner device to a host device over loopback, then times one message going out and
 * its echo coming back. Setup advertises, discovers and connects in that order, waiting for each
 * stage through Pump, which steps both devices on the calling thread until a condition holds. In
 * RoundTrip the host's Echo listener returns the message to its sender, and the joiner's Counter
 * records the arrival that ends the wait.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Dwell.Engine;
using Dwell.Platform.Nearby;
using Dwell.Platform.Nearby.Lan;

namespace Dwell.Bench.Nearby;

/// <summary>
/// A message from a joiner to a host and back over the LAN nearby service on loopback, both devices stepped
/// as fast as they go: the round trip as the game layer sees it (send, network, callback phase, echo).
/// </summary>
[ShortRunJob]
public class NearbyLoopbackBenchmark
{
    private Device _hostDevice = null!;
    private Device _joinerDevice = null!;
    private LanNearbyConnections _host = null!;
    private LanNearbyConnections _joiner = null!;
    private Counter _echoes = null!;
    private byte[] _message = [];

    /// <summary>
    /// Setup runs anew for each size, so every size gets its own port, devices and connection; the
    /// largest is 1 MiB.
    /// </summary>
    [Params(100, 100_000, 1_048_576)]
    public int Bytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        int port;
        // Binding to port 0 makes the system pick a free UDP port. The probe is closed before the
        // services are created, so that it no longer holds the port they are given.
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        }

        var settings = LanNearbySettings.Loopback(port) with { QueryInterval = 0.1 };
        _hostDevice = new Device(new DeviceOptions { Name = "host", Clock = new RealClock() });
        _joinerDevice = new Device(new DeviceOptions { Name = "joiner", Clock = new RealClock() });
        _host = new LanNearbyConnections(_hostDevice, settings);
        _joiner = new LanNearbyConnections(_joinerDevice, settings);
        _hostDevice.Services.Set<INearbyConnections>(_host);
        _joinerDevice.Services.Set<INearbyConnections>(_joiner);
        _echoes = new Counter();
        var echo = new Echo(_host);
        var found = false;
        var accepted = false;
        // The host accepts every request at once and attaches the echo listener as it does so, so
        // no further step is needed on its side.
        _host.StartAdvertising("Bench", [], null, _ => { }, r => _host.AcceptConnectionRequest(r.RemoteEndpoint.EndpointId, [], echo));
        _joiner.StartDiscovery(_joiner.ServiceId, null, new Finder(() => found = true));
        Pump(() => found);
        // Only an Accepted response sets the flag; after any other answer the next Pump runs into
        // its timeout.
        _joiner.SendConnectionRequest("bench", _host.LocalEndpointId, [], r => accepted = r.ResponseStatus == ResponseStatus.Accepted, _echoes);
        Pump(() => accepted);
        _message = new byte[Bytes];
    }

    [Benchmark]
    public void RoundTrip()
    {
        // The counter is never reset, so the count is read before sending and the wait is for a
        // higher one. Reading it after the send could miss a quick echo.
        var before = _echoes.Count;
        _joiner.SendReliable([_host.LocalEndpointId], _message);
        Pump(() => _echoes.Count > before);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _joinerDevice.Dispose();
        _hostDevice.Dispose();
    }

    private void Pump(Func<bool> done)
    {
        // The limit is 10 seconds of real time, since the steps below advance by zero. The
        // condition is tested before the first step, so one that already holds costs no stepping.
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 10)
            {
                throw new TimeoutException("no answer within 10 seconds");
            }

            _hostDevice.Step(0f);
            _joinerDevice.Step(0f);
            // Offers the processor to other ready threads between rounds without sleeping, which
            // would add its delay to the measured time.
            Thread.Yield();
        }
    }

    private sealed class Counter : IMessageListener
    {
        public int Count { get; private set; }

        public void OnMessageReceived(string remoteEndpointId, byte[] data, bool isReliable) => Count++;

        public void OnRemoteEndpointDisconnected(string remoteEndpointId)
        {
        }
    }

    private sealed class Echo(INearbyConnections nearby) : IMessageListener
    {
        public void OnMessageReceived(string remoteEndpointId, byte[] data, bool isReliable) => nearby.SendReliable([remoteEndpointId], data);

        public void OnRemoteEndpointDisconnected(string remoteEndpointId)
        {
        }
    }

    private sealed class Finder(Action found) : IDiscoveryListener
    {
        public void OnEndpointFound(EndpointDetails endpoint) => found();

        public void OnEndpointLost(string endpointId)
        {
        }
    }
}
