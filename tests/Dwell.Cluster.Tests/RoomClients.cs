using System.Diagnostics;
using Dwell.Engine;
using Dwell.Platform.Games;
using Dwell.Platform.Games.Network;
using Dwell.Platform.Tests.Games;

namespace Dwell.Cluster.Tests;

/// <summary>A real room client: a headless device with the network transport, aimed at one gateway's port.</summary>
internal sealed class RoomClient(Device device, GamesClient client, CaptureLogSink log, int port)
{
    public Device Device { get; } = device;

    public GamesClient Client { get; } = client;

    public CaptureLogSink Log { get; } = log;

    public int Port { get; } = port;

    public RecordingListener Listener { get; } = new();

    public bool? SignedIn { get; set; }

    public string ParticipantId => Client.GetSelf()!.ParticipantId;

    public string Why => string.Join(" | ", Log.Lines.Select(l => l.Message));
}

/// <summary>
/// Room clients on the gateways of a cluster, stepped frame by frame on this thread. Deadlines are generous
/// wall time: the clients and gateways talk over real sockets.
/// </summary>
internal sealed class RoomClients : IDisposable
{
    private const float Frame = 1f / 60f;

    public List<RoomClient> All { get; } = [];

    public static byte[] Secret(string name) => System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(name))[..GamesIdentity.SecretLength];

    public RoomClient Add(string name, int port, byte[]? secret = null)
    {
        var log = new CaptureLogSink();
        var device = new Device(new DeviceOptions { Name = name, Seed = All.Count + 1, LogSinks = [log] });
        device.Preferences.SetString(GamesIdentity.DisplayNameKey, name);
        device.Preferences.SetString(GamesIdentity.SecretKey, Convert.ToBase64String(secret ?? Secret(name)));
        // A loaded machine can starve the transport's threads for seconds: a short timeout would drop clients that are well.
        var transport = new NetworkRoomTransport(new NetworkClientOptions { Host = "127.0.0.1", Port = port, DisconnectTimeoutMilliseconds = 10_000, PingIntervalMilliseconds = 100 });
        var client = new RoomClient(device, new GamesClient(device, transport, null), log, port);
        All.Add(client);
        return client;
    }

    /// <summary>Signs the clients in and waits for the answers; true when each was let in.</summary>
    public bool SignIn(params RoomClient[] clients)
    {
        foreach (var c in clients)
        {
            c.SignedIn = null;
            c.Client.Authenticate(ok => c.SignedIn = ok, silent: true);
        }

        // The first grain calls of a freshly started gateway can take seconds on a loaded machine.
        Assert.True(RunUntil(() => clients.All(c => c.SignedIn.HasValue), 40), "sign-in did not finish: " + string.Join("\n", clients.Select(c => c.Why)));
        return clients.All(c => c.SignedIn == true);
    }

    /// <summary>Quick match of exactly these clients in a variant of their own; fails the test when the room does not form.</summary>
    public void Match(uint variant, params RoomClient[] clients)
    {
        foreach (var c in clients)
        {
            c.Client.CreateQuickGame((uint)clients.Length - 1, (uint)clients.Length - 1, variant, c.Listener);
        }

        // As generous as the sign-in: the queue's and the room's grains may be first called here.
        Assert.True(RunUntil(() => clients.All(c => c.Client.IsRoomConnected()), 40), "the room did not form: " + string.Join("\n", clients.Select(c => c.Why)));
    }

    public bool RunUntil(Func<bool> condition, double seconds = 20)
    {
        var start = Stopwatch.GetTimestamp();
        while (!condition())
        {
            if (Stopwatch.GetElapsedTime(start).TotalSeconds > seconds)
            {
                return condition();
            }

            Thread.Sleep(2);
            foreach (var c in All)
            {
                c.Device.Step(Frame);
            }
        }

        return true;
    }

    public void RunFor(double seconds) => RunUntil(() => false, seconds);

    public void Remove(RoomClient client)
    {
        All.Remove(client);
        client.Client.Dispose();
        client.Device.Dispose();
    }

    public void Dispose()
    {
        foreach (var c in All.ToArray())
        {
            Remove(c);
        }
    }
}
