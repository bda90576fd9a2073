/*
 * Runs a two-silo cluster inside the benchmark process, with one gateway on each silo, and times a
 * relayed message until the receiver's callback fires. Setup signs in a sender and a near receiver
 * on the first gateway and a far receiver on the second, has all three ask for a match, and keeps
 * the seats that RoomConnected reports. Each benchmark call then sends to one of those seats and
 * waits on that receiver's semaphore, so it ends only when a message has arrived.
 */
using BenchmarkDotNet.Attributes;
using Dwell.Cluster;
using Dwell.Cluster.Gateway;
using Dwell.Cluster.Link;
using Dwell.Platform.Games;
using Dwell.Platform.Server;
using Orleans.TestingHost;

namespace Dwell.Bench.Cluster;

/// <summary>
/// One reliable relayed message, from the sender's gateway call to the receiver's event: to a member on the
/// same gateway, and to one on another silo's gateway, over the direct link between gateways ("link") or by
/// one observer call of the cluster ("calls").
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class GatewayRelayBenchmark
{
    [Params("link", "calls")]
    public string Path { get; set; } = "link";

    private InProcessTestCluster _cluster = null!;
    private GatewayNode[] _gateways = [];
    private GatewaySession _sender = null!;
    private Receiver _near = null!;
    private Receiver _far = null!;
    private int _nearSeat;
    private int _farSeat;
    private readonly byte[] _payload = new byte[32];

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    [GlobalCleanup]
    public void Cleanup()
    {
        // The gateways were built on the silos' service providers, so they are disposed before the
        // cluster.
        foreach (var g in _gateways)
        {
            g.Dispose();
        }

        _cluster.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark(Baseline = true)]
    public Task SameGateway() => Send(_near, _nearSeat);

    [Benchmark]
    public Task AcrossGateways() => Send(_far, _farSeat);

    /// <summary>
    /// One send is paired with one permit: a message that arrives before WaitAsync leaves its
    /// permit for it, while a message that never arrives would leave the call waiting without end.
    /// </summary>
    private Task Send(Receiver to, int seat)
    {
        _gateways[0].SendTo(_sender, reliable: true, seat, _payload);
        return to.Arrived.WaitAsync();
    }

    private async Task SetupAsync()
    {
        // Limits far above what one message at a time can reach, so that they do not hold the
        // relay back.
        var settings = new RoomServerSettings { ReliablePerSecond = 1e9, ReliableBurst = 1e9, ReliableBytesPerSecond = 1e12, ReliableBytesBurst = 1e12 };
        var builder = new InProcessTestClusterBuilder(2);
        builder.ConfigureSilo((_, silo) => silo.AddRoomService(settings));
        _cluster = builder.Build();
        await _cluster.DeployAsync();
        // The link options are the one thing Path changes: null for "link",
        // GatewayLinkOptions.None for "calls".
        _gateways = [.. _cluster.Silos.Select(s => new GatewayNode(s.ServiceProvider, settings, ServerLog.None, () => Environment.TickCount64 / 1000.0, Path == "calls" ? GatewayLinkOptions.None : null))];
        var me = new Receiver();
        _near = new Receiver();
        _far = new Receiver();
        _sender = (await _gateways[0].SignIn("Sender", Secret(1), me, _ => { }))!;
        var near = (await _gateways[0].SignIn("Near", Secret(2), _near, _ => { }))!;
        var far = (await _gateways[1].SignIn("Far", Secret(3), _far, _ => { }))!;
        await Task.WhenAll(_gateways[0].QuickMatch(_sender, 2, 2, 0), _gateways[0].QuickMatch(near, 2, 2, 0), _gateways[1].QuickMatch(far, 2, 2, 0));
        // RoomConnected completes Started with the receiver's own seat, so the Result reads below
        // return at once. A failed room faults it instead, and setup throws with the reason.
        await Task.WhenAll(me.Started.Task, _near.Started.Task, _far.Started.Task);
        _nearSeat = _near.Started.Task.Result;
        _farSeat = _far.Started.Task.Result;
    }

    /// <summary>
    /// Each player passes a different byte, so the three secrets differ while keeping the required
    /// length.
    /// </summary>
    private static byte[] Secret(byte b) => Enumerable.Repeat(b, GamesIdentity.SecretLength).ToArray();

    private sealed class Receiver : IRoomEvents
    {
        public SemaphoreSlim Arrived { get; } = new(0);

        /// <summary>
        /// Continuations run asynchronously, so setup does not resume inside the gateway's
        /// callback.
        /// </summary>
        public TaskCompletionSource<int> Started { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Message(bool reliable, int senderSeat, ReadOnlySpan<byte> payload) => Arrived.Release();

        public void RoomConnected(int selfSeat, IReadOnlyList<RoomMember> members) => Started.TrySetResult(selfSeat);

        public void SignedIn(string playerId, string displayName, string avatarPath)
        {
        }

        public void SignInRefused(string reason) => Started.TrySetException(new InvalidOperationException(reason));

        public void Players(int requestId, IReadOnlyList<PlayerEntry> players)
        {
        }

        public void RoomProgress(int percent, IReadOnlyList<string> waitingNames)
        {
        }

        public void RoomFailed(string reason) => Started.TrySetException(new InvalidOperationException(reason));

        public void InvitationReceived(string invitationId, string inviterPlayerId, string inviterName, int variant)
        {
        }

        public void InvitationWithdrawn(string invitationId)
        {
        }

        public void PeersDisconnected(IReadOnlyList<int> seats)
        {
        }

        public void LeftRoom(string reason)
        {
        }

        public void Notice(string text)
        {
        }

        public void SessionLost(string reason)
        {
        }
    }
}
