using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Dwell.Engine;
using Dwell.Platform.Nearby;
using Dwell.Platform.Nearby.InProcess;
using Dwell.Platform.Nearby.Lan;

namespace Dwell.Platform.Tests.Nearby;

/// <summary>One device with a nearby client, its callbacks recorded.</summary>
internal sealed class NearbyPeer(Device device, INearbyConnections nearby, CaptureLogSink log) : IDisposable
{
    public Device Device { get; } = device;

    public INearbyConnections Nearby { get; } = nearby;

    /// <summary>The client as the LAN implementation, for the tests that look at its sockets.</summary>
    public LanNearbyConnections Lan => (LanNearbyConnections)Nearby;

    public NearbyProbe Probe { get; } = new(device);

    public CaptureLogSink Log { get; } = log;

    public string Id => Nearby switch
    {
        LanNearbyConnections lan => lan.LocalEndpointId,
        InProcessNearbyConnections inProcess => inProcess.LocalEndpointId,
        _ => throw new InvalidOperationException(Nearby.GetType().Name),
    };

    public bool Disposed { get; private set; }

    /// <summary>Everything this device logged, for failure messages.</summary>
    public string LogText => string.Join('\n', Log.Lines);

    public void Advertise(string room) =>
        Nearby.StartAdvertising(room, [Nearby.AppBundleId], TimeSpan.Zero, Probe.OnAdvertisingResult, Probe.OnRequest);

    public void Discover() => Nearby.StartDiscovery(Nearby.ServiceId, TimeSpan.Zero, Probe);

    public void Request(string hostId, byte[] payload, string name = "joiner") =>
        Nearby.SendConnectionRequest(name, hostId, payload, Probe.OnResponse, Probe);

    public void Accept(string joinerId, byte[] payload) => Nearby.AcceptConnectionRequest(joinerId, payload, Probe);

    public void Dispose()
    {
        if (!Disposed)
        {
            Disposed = true;
            Device.Dispose();
        }
    }
}

/// <summary>
/// Devices on one nearby network, stepped together: the in-process network on the devices' manual clocks, or the
/// LAN service on loopback in real time. Every wait is bounded: <see cref="Pump"/> gives up after its time and the
/// test then fails on its assertion.
/// </summary>
internal abstract class NearbyRig : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly List<NearbyPeer> _peers = [];

    public static NearbyRig Create(string kind) => kind switch
    {
        "inprocess" => new InProcessRig(),
        "lan" => new LanRig(),
        _ => throw new ArgumentException(kind, nameof(kind)),
    };

    public NearbyPeer Add(string name) => Keep(Create(name, online: true));

    /// <summary>A device whose client cannot reach any network.</summary>
    public NearbyPeer AddOffline(string name) => Keep(Create(name, online: false));

    /// <summary>The peer's device goes away without a word (a crash, a pulled cable).</summary>
    public abstract void Vanish(NearbyPeer peer);

    /// <summary>
    /// Steps every device, frame after frame, until <paramref name="done"/> holds or the time is up. The default
    /// is long: on the LAN rig it is wall time, which a loaded machine stretches, and only a fault reaches it.
    /// </summary>
    public abstract bool Pump(Func<bool> done, double seconds = 30);

    public void PumpFor(double seconds) => Pump(() => false, seconds);

    /// <summary>A host advertising "Room" and a joiner that has found it.</summary>
    public (NearbyPeer Host, NearbyPeer Joiner) Connectable()
    {
        var host = Add("host");
        var joiner = Add("joiner");
        host.Advertise("Room");
        joiner.Discover();
        Assert.True(Pump(() => joiner.Probe.Found.Count == 1 && host.Probe.AdvertisingResults.Count == 1), "the joiner did not find the room");
        Assert.True(host.Probe.AdvertisingResults[0].Succeeded);
        Assert.Equal(("Room", host.Id, host.Nearby.ServiceId), (joiner.Probe.Found[0].Name, joiner.Probe.Found[0].EndpointId, joiner.Probe.Found[0].ServiceId));
        return (host, joiner);
    }

    /// <summary>A host and a joiner it has accepted.</summary>
    public (NearbyPeer Host, NearbyPeer Joiner) Connected()
    {
        var (host, joiner) = Connectable();
        joiner.Request(host.Id, []);
        Assert.True(Pump(() => host.Probe.Requests.Count == 1));
        host.Accept(joiner.Id, []);
        Assert.True(Pump(() => joiner.Probe.Responses.Count == 1));
        Assert.Equal(ResponseStatus.Accepted, joiner.Probe.Responses[0].ResponseStatus);
        return (host, joiner);
    }

    public void Step()
    {
        foreach (var peer in _peers.Where(p => !p.Disposed))
        {
            peer.Device.Step(Frame);
        }
    }

    public void Dispose()
    {
        foreach (var peer in _peers)
        {
            peer.Dispose();
        }
    }

    protected abstract NearbyPeer Create(string name, bool online);

    protected static Device NewDevice(string name, CaptureLogSink log, IClock? clock = null) =>
        new(new DeviceOptions { Name = name, LogTag = name, Clock = clock, LogSinks = [log] });

    protected NearbyPeer Keep(NearbyPeer peer)
    {
        peer.Device.Services.Set(peer.Nearby);
        _peers.Add(peer);
        return peer;
    }
}

/// <summary>The in-process network: devices on manual clocks, a "second" is 60 frames.</summary>
internal sealed class InProcessRig : NearbyRig
{
    public InProcessNearbyNetwork Network { get; } = new();

    public override void Vanish(NearbyPeer peer) => Network.DropEndpoint(peer.Id);

    public override bool Pump(Func<bool> done, double seconds = 30)
    {
        for (var frame = 0; frame < seconds / Frame; frame++)
        {
            Step();
            if (done())
            {
                return true;
            }
        }

        return false;
    }

    protected override NearbyPeer Create(string name, bool online)
    {
        var log = new CaptureLogSink();
        var device = NewDevice(name, log);
        var client = Network.CreateClient(device);
        if (!online)
        {
            Network.SetOffline(client.LocalEndpointId);
        }

        return new NearbyPeer(device, client, log);
    }
}

/// <summary>The LAN service on a loopback discovery port of its own, in real time.</summary>
internal sealed class LanRig : NearbyRig
{
    public LanRig() => Port = FreeUdpPort();

    public int Port { get; }

    /// <summary>
    /// Loopback settings with frequent queries. Losses by silence take five seconds: shorter, a busy machine that
    /// leaves a thread unscheduled for a moment loses rooms that are still there.
    /// </summary>
    public LanNearbySettings Settings => LanNearbySettings.Loopback(Port) with { QueryInterval = 0.2, LostTimeout = 5 };

    /// <summary>A device with settings of its own.</summary>
    public NearbyPeer Add(string name, LanNearbySettings settings) => Keep(Lan(name, settings));

    public override void Vanish(NearbyPeer peer) => peer.Dispose();

    public override bool Pump(Func<bool> done, double seconds = 30)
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

    public static int FreeUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    // An address of a documentation network: nothing on this machine can bind it.
    protected override NearbyPeer Create(string name, bool online) =>
        Lan(name, online ? Settings : Settings with { BindAddress = IPAddress.Parse("203.0.113.7") });

    private static NearbyPeer Lan(string name, LanNearbySettings settings)
    {
        var log = new CaptureLogSink();
        var device = NewDevice(name, log, new RealClock());
        return new NearbyPeer(device, new LanNearbyConnections(device, settings), log);
    }
}
