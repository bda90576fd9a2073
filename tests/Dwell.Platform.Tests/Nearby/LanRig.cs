using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Dwell.Engine;
using Dwell.Platform.Nearby.Lan;

namespace Dwell.Platform.Tests.Nearby;

/// <summary>One device with a LAN nearby client on loopback, its callbacks recorded.</summary>
internal sealed class LanPeer : IDisposable
{
    public LanPeer(string name, LanNearbySettings settings)
    {
        Log = new CaptureLogSink();
        Device = new Device(new DeviceOptions { Name = name, LogTag = name, Clock = new RealClock(), LogSinks = [Log] });
        Nearby = new LanNearbyConnections(Device, settings);
        Device.Services.Set<Dwell.Platform.Nearby.INearbyConnections>(Nearby);
        Probe = new NearbyProbe(Device);
    }

    public Device Device { get; }

    public LanNearbyConnections Nearby { get; }

    public NearbyProbe Probe { get; }

    public CaptureLogSink Log { get; }

    public string Id => Nearby.LocalEndpointId;

    public void Advertise(string room) =>
        Nearby.StartAdvertising(room, [Nearby.AppBundleId], TimeSpan.Zero, Probe.OnAdvertisingResult, Probe.OnRequest);

    public void Discover() => Nearby.StartDiscovery(Nearby.ServiceId, TimeSpan.Zero, Probe);

    public void Request(string hostId, byte[] payload, string name = "joiner") =>
        Nearby.SendConnectionRequest(name, hostId, payload, Probe.OnResponse, Probe);

    public bool Disposed { get; private set; }

    /// <summary>Everything this device logged, for failure messages.</summary>
    public string LogText => string.Join('\n', Log.Lines);

    public void Dispose()
    {
        Disposed = true;
        Device.Dispose();
    }
}

/// <summary>
/// Devices on one loopback discovery port of their own, stepped together on real time. Every wait is bounded:
/// <see cref="Pump"/> gives up after its timeout and the test then fails on its assertion.
/// </summary>
internal sealed class LanRig : IDisposable
{
    private readonly List<LanPeer> _peers = [];

    public LanRig() => Port = FreeUdpPort();

    public int Port { get; }

    /// <summary>Loopback settings with short discovery timings, so tests see losses in about a second.</summary>
    public LanNearbySettings Settings => LanNearbySettings.Loopback(Port) with { QueryInterval = 0.2, LostTimeout = 1.5 };

    public LanPeer Add(string name, LanNearbySettings? settings = null)
    {
        var peer = new LanPeer(name, settings ?? Settings);
        _peers.Add(peer);
        return peer;
    }

    /// <summary>Steps every device at about 60 Hz until <paramref name="done"/> holds or the time is up.</summary>
    public bool Pump(Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Step();
            if (done())
            {
                return true;
            }

            Thread.Sleep(5);
        }

        return false;
    }

    public void PumpFor(double seconds) => Pump(() => false, seconds);

    public void Step()
    {
        foreach (var peer in _peers.Where(p => !p.Disposed))
        {
            peer.Device.Step(1f / 60f);
        }
    }

    public void Dispose()
    {
        foreach (var peer in _peers)
        {
            peer.Dispose();
        }
    }

    public static int FreeUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }
}
