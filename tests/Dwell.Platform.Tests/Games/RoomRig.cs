using Dwell.Engine;
using Dwell.Platform.Games;
using Dwell.Platform.Games.InProcess;
using Dwell.Platform.Games.Network;
using Dwell.Platform.Server;

namespace Dwell.Platform.Tests.Games;

/// <summary>One test player: a headless device, its games client, a listener and the captured log.</summary>
internal sealed class TestPlayer(Device device, GamesClient client, CaptureLogSink log)
{
    public Device Device { get; } = device;

    public GamesClient Client { get; } = client;

    public CaptureLogSink Log { get; } = log;

    public RecordingListener Listener { get; } = new();

    public bool? SignedIn { get; set; }

    public string ParticipantOrder => string.Join(",", Client.GetConnectedParticipants().Select(p => p.ParticipantId));
}

/// <summary>Devices attached to one room service, stepped frame by frame; the in-process and the real server variants.</summary>
internal abstract class RoomRig : IDisposable
{
    public const float Frame = 1f / 60f;

    public List<TestPlayer> Players { get; } = [];

    public static RoomRig Create(string kind, double loss = 0) => kind switch
    {
        "inprocess" => new InProcessRig(loss),
        "network" => new NetworkRig(loss),
        _ => throw new ArgumentException(kind, nameof(kind)),
    };

    /// <summary>The seconds a vanished client takes to be noticed on this rig.</summary>
    public abstract double TimeoutSeconds { get; }

    /// <summary>What the service's room logic received, relayed and dropped so far.</summary>
    internal abstract ServerCounters Counters { get; }

    public TestPlayer AddPlayer(string name, byte[]? secret = null, GamesClientOptions? options = null)
    {
        var log = new CaptureLogSink();
        var device = new Device(new DeviceOptions { Name = name, Seed = Players.Count + 1, LogSinks = [log] });
        device.Preferences.SetString(GamesIdentity.DisplayNameKey, name);
        if (secret is not null)
        {
            device.Preferences.SetString(GamesIdentity.SecretKey, Convert.ToBase64String(secret));
        }

        var player = new TestPlayer(device, CreateClient(device, options), log);
        Players.Add(player);
        return player;
    }

    /// <summary>Adds and signs in players; fails the test when one cannot sign in.</summary>
    public List<TestPlayer> SignedInPlayers(int count, string prefix = "Player")
    {
        var list = Enumerable.Range(1, count).Select(i => AddPlayer($"{prefix} {i}")).ToList();
        foreach (var p in list)
        {
            SignIn(p);
        }

        Assert.True(RunUntil(() => list.All(p => p.SignedIn.HasValue)), "sign-in did not finish");
        Assert.All(list, p => Assert.True(p.SignedIn, $"{p.Device.Name} could not sign in: {string.Join(" | ", p.Log.Lines.Select(l => l.Message))}"));
        return list;
    }

    public void SignIn(TestPlayer player) => player.Client.Authenticate(ok => player.SignedIn = ok, silent: true);

    /// <summary>One frame: the service's time, then every device; returns the seconds it took on the service's clock.</summary>
    public virtual double Pump()
    {
        foreach (var p in Players)
        {
            p.Device.Step(Frame);
        }

        return Frame;
    }

    /// <summary>Pumps frames until the condition holds or the time (on the service's clock) is up.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10)
    {
        var elapsed = 0.0;
        while (elapsed < seconds)
        {
            if (condition())
            {
                return true;
            }

            elapsed += Pump();
        }

        return condition();
    }

    public void RunFor(double seconds) => RunUntil(() => false, seconds);

    public abstract void DropOut(TestPlayer player);

    public abstract void StopService();

    public abstract void Dispose();

    protected abstract GamesClient CreateClient(Device device, GamesClientOptions? options);

    protected void DisposePlayers()
    {
        foreach (var p in Players)
        {
            p.Client.Dispose();
            p.Device.Dispose();
        }
    }
}

internal sealed class InProcessRig : RoomRig
{
    public InProcessRig(double loss, RoomServerSettings? settings = null)
    {
        Service = new InProcessRoomService(settings ?? new RoomServerSettings { DisconnectTimeoutMilliseconds = 1000, MatchFillWindowSeconds = 0.5 }, seed: 7);
        Service.Faults.UnreliableLoss = loss;
        if (loss > 0)
        {
            // Loss on a real link shows as late reliable messages (resends); model it as a spread of delays.
            Service.Faults.ReliableDelayMin = 0.01;
            Service.Faults.ReliableDelayMax = 0.3;
            Service.Faults.UnreliableDelayMax = 0.05;
        }
    }

    public InProcessRoomService Service { get; }

    public override double TimeoutSeconds => 1;

    internal override ServerCounters Counters => Service.Counters;

    public override double Pump()
    {
        Service.Advance(Frame);
        return base.Pump();
    }

    public override void DropOut(TestPlayer player) => Service.DropOut(player.Client);

    public override void StopService() => Service.Stop();

    public override void Dispose()
    {
        DisposePlayers();
        Service.Dispose();
    }

    protected override GamesClient CreateClient(Device device, GamesClientOptions? options) => Service.CreateClient(device, options);
}

/// <summary>The real room server on loopback (ephemeral ports); frames pace themselves with short sleeps.</summary>
internal sealed class NetworkRig : RoomRig
{
    private readonly double _loss;
    private readonly Dictionary<Device, NetworkRoomTransport> _transports = [];

    public NetworkRig(double loss, RoomServerSettings? settings = null)
    {
        _loss = loss;
        Server = RoomServer.Start(settings ?? Settings(), new ServerLog((level, line) => ServerLines.Enqueue($"{level}: {line}")));
    }

    /// <summary>The rig's server settings: ephemeral ports, short timeouts, the given fill window.</summary>
    public static RoomServerSettings Settings(double matchFillWindowSeconds = 1.0) =>
        new() { Port = 0, HttpPort = 0, DisconnectTimeoutMilliseconds = 2000, MatchFillWindowSeconds = matchFillWindowSeconds, PingIntervalMilliseconds = 100 };

    /// <summary>What the server logged, for failure messages.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> ServerLines { get; } = new();

    public RoomServer Server { get; private set; }

    // Long enough that a busy test machine does not drop healthy clients.
    public override double TimeoutSeconds => 2;

    internal override ServerCounters Counters => Server.Counters;

    public override double Pump()
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        Thread.Sleep(2);
        base.Pump();
        return System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    public override void DropOut(TestPlayer player) => _transports[player.Device].Vanish();

    public override void StopService() => Server.Dispose();

    public override void Dispose()
    {
        DisposePlayers();
        Server.Dispose();
    }

    protected override GamesClient CreateClient(Device device, GamesClientOptions? options)
    {
        var transport = new NetworkRoomTransport(new NetworkClientOptions
        {
            Host = "127.0.0.1",
            Port = Server.Port,
            SimulatedLoss = _loss,
            LossSeed = Players.Count + 11,
            DisconnectTimeoutMilliseconds = 2000,
            PingIntervalMilliseconds = 100,
        });
        _transports[device] = transport;
        return new GamesClient(device, transport, options);
    }
}
