/*
 * Runs several game clients in one process against a room server and measures message delivery
 * between them. Run signs them in, puts them in one room, has Exchange send the numbered messages
 * and sums the counters into a result. Each SimDevice is the listener of its own client and keeps
 * its own counters. Nothing advances by itself: every wait goes through Step, which sleeps briefly
 * and then steps each device in turn. A phase that does not complete shows up as low counts in the
 * result, not as an exception.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using Dwell.Engine;
using Dwell.Platform.Games.Network;

namespace Dwell.Platform.Games.Simulation;

/// <summary>
/// Headless devices sign in to a room server, quick-match into one room and each send a numbered run of
/// reliable and unreliable messages; the result says what arrived. Devices are stepped on the calling
/// thread with the real time between steps as their frame time.
/// </summary>
public sealed class RoomsSimulation
{
    /// <summary>A matchmaking variant of its own, so simulated devices never meet real players.</summary>
    public const uint Variant = 4242;

    public required string Host { get; init; }

    public required int Port { get; init; }

    public int Devices { get; init; } = 4;

    /// <summary>Share (0 to 1) of datagrams each device drops in each direction.</summary>
    public double Loss { get; init; }

    public int MessagesPerDevice { get; init; } = 100;

    public TimeSpan SetupTimeout { get; init; } = TimeSpan.FromSeconds(20);

    public TimeSpan DeliveryTimeout { get; init; } = TimeSpan.FromSeconds(20);

    public Action<string>? Progress { get; init; }

    public RoomsSimulationResult Run()
    {
        if (Devices < 2 || Devices > RoomLimits.MaxRoomSize)
        {
            throw new ArgumentOutOfRangeException(nameof(Devices), $"a room holds 2 to {RoomLimits.MaxRoomSize} devices");
        }

        // Two random bytes give four hex digits that tell the device names of one run from those
        // of another, as in "Sim 3fa0 1".
        var run = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(2));
        var sims = new List<SimDevice>();
        try
        {
            for (var i = 0; i < Devices; i++)
            {
                sims.Add(new SimDevice(this, i, $"Sim {run} {i + 1}"));
            }

            foreach (var s in sims)
            {
                s.Client.Authenticate(ok => s.SignedIn = ok, silent: true);
            }

            // The wait ends once every device has an answer, good or bad, so the second test is
            // needed to tell refusals from successes.
            var signedIn = StepUntil(sims, () => sims.All(s => s.SignedIn.HasValue), SetupTimeout) && sims.All(s => s.SignedIn == true);
            if (signedIn)
            {
                Progress?.Invoke($"{Devices} devices signed in");
                foreach (var s in sims)
                {
                    // Both counts are Devices - 1, so with 4 devices each one asks for exactly 3
                    // others and the room can only be the full group.
                    s.Client.CreateQuickGame((uint)Devices - 1, (uint)Devices - 1, Variant, s);
                }

                // The return value is not needed: after a timeout, devices without a room are
                // simply missing from the connected count below.
                StepUntil(sims, () => sims.All(s => s.Outcome.HasValue), SetupTimeout);
            }

            // Outcome stays true when a room is lost later, so the live connection is checked as
            // well.
            var connected = sims.Where(s => s.Outcome == true && s.Client.IsRoomConnected()).ToList();
            // Each device's participant ids are joined in the order that device lists them; a
            // single distinct string means that the connected devices agree on players and order.
            var orders = connected.Select(s => string.Join(",", s.Client.GetConnectedParticipants().Select(p => p.ParticipantId))).Distinct().ToList();
            var orderEqual = connected.Count == Devices && orders.Count == 1;
            if (connected.Count == Devices)
            {
                Progress?.Invoke($"room connected: {orders[0]}");
                Exchange(sims);
            }

            // Each message should reach every other device: 4 devices with 100 messages each give
            // 4 * 3 * 100 = 1200 for each kind. The result gets 0 instead when a device is
            // missing, which also keeps Success false.
            var expected = (long)Devices * (Devices - 1) * MessagesPerDevice;
            return new RoomsSimulationResult(
                Devices,
                connected.Count,
                orderEqual,
                sims.Sum(s => s.ReliableDelivered),
                connected.Count == Devices ? expected : 0,
                sims.Sum(s => s.OutOfOrder),
                sims.Sum(s => s.Duplicates),
                sims.Sum(s => s.UnreliableDelivered),
                connected.Count == Devices ? expected : 0);
        }
        finally
        {
            // Reached on exceptions too, and covers the devices created before one failed to
            // start.
            foreach (var s in sims)
            {
                s.Dispose();
            }
        }
    }

    private void Exchange(List<SimDevice> sims)
    {
        // What one device should receive from all the others: 3 * 100 = 300 with the defaults.
        var expectedEach = (long)(Devices - 1) * MessagesPerDevice;

        // One reliable and one unreliable message per device per frame: well inside the rate budgets.
        for (var n = 0; n < MessagesPerDevice; n++)
        {
            foreach (var s in sims)
            {
                s.Client.SendMessageToAll(true, Numbered(n, s.Index));
                s.Client.SendMessageToAll(false, Numbered(n, s.Index));
            }

            Step(sims, TimeSpan.FromMilliseconds(16));
        }

        StepUntil(sims, () => sims.All(s => s.ReliableDelivered + s.Duplicates >= expectedEach), DeliveryTimeout);

        // Let late unreliable messages land before counting.
        var settle = new RealClock();
        // The devices must keep being stepped during this 0.3 s; a plain sleep would leave them
        // standing still.
        while (settle.Now < 0.3)
        {
            Step(sims, TimeSpan.FromMilliseconds(10));
        }
    }

    private static bool StepUntil(List<SimDevice> sims, Func<bool> done, TimeSpan timeout)
    {
        var clock = new RealClock();
        while (!done())
        {
            // The condition is tested before the clock, so a goal reached in the last step still
            // counts even if that step ran past the timeout.
            if (clock.Now > timeout.TotalSeconds)
            {
                return false;
            }

            Step(sims, TimeSpan.FromMilliseconds(5));
        }

        return true;
    }

    private static void Step(List<SimDevice> sims, TimeSpan pause)
    {
        Thread.Sleep(pause);
        foreach (var s in sims)
        {
            s.Step();
        }
    }

    /// <summary>
    /// Bytes 0 to 3 hold the message number and 4 to 7 the sender's index, both little-endian; the
    /// rest stay zero. The receiver reads only the number and tells senders apart by the id it is
    /// handed.
    /// </summary>
    private static byte[] Numbered(int n, int sender)
    {
        var data = new byte[60];
        BinaryPrimitives.WriteInt32LittleEndian(data, n);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), sender);
        return data;
    }

    private sealed class SimDevice : IRoomListener, IDisposable
    {
        /// <summary>
        /// The reliable number expected next from each sender; a sender not heard from yet reads as
        /// 0, the first number sent.
        /// </summary>
        private readonly Dictionary<string, int> _nextReliable = new(StringComparer.Ordinal);
        private readonly Dictionary<string, HashSet<int>> _seenReliable = new(StringComparer.Ordinal);
        private readonly RealClock _clock = new();
        private double _last;

        public SimDevice(RoomsSimulation sim, int index, string name)
        {
            Index = index;
            // The seed depends only on the index, so devices differ from each other but keep their
            // seeds from run to run.
            Device = new Device(new DeviceOptions { Name = name, Seed = index + 1, LogTag = name });
            Device.Preferences.SetString(GamesIdentity.DisplayNameKey, name);
            Client = NetworkGamesClient.Create(Device, new NetworkClientOptions
            {
                Host = sim.Host,
                Port = sim.Port,
                SimulatedLoss = sim.Loss,
                LossSeed = index + 1,
                PingIntervalMilliseconds = 100,
            });
        }

        public int Index { get; }

        public Device Device { get; }

        public GamesClient Client { get; }

        public bool? SignedIn { get; set; }

        /// <summary>
        /// Null until the room request is settled, which is what Run waits for.
        /// </summary>
        public bool? Outcome { get; private set; }

        public long ReliableDelivered { get; private set; }

        public long OutOfOrder { get; private set; }

        public long Duplicates { get; private set; }

        public long UnreliableDelivered { get; private set; }

        public void Step()
        {
            var now = _clock.Now;
            // The frame time is the real time since this device's previous step, so it includes
            // the sleep and the work of the other devices.
            Device.Step((float)(now - _last));
            _last = now;
        }

        public void OnRoomSetupProgress(float percent)
        {
        }

        public void OnRoomConnected(bool success) => Outcome = success;

        /// <summary>
        /// Leaving before any result counts as a failure; a result already recorded is kept.
        /// </summary>
        public void OnLeftRoom() => Outcome ??= false;

        public void OnParticipantLeft(Participant participant)
        {
        }

        public void OnPeersConnected(string[] participantIds)
        {
        }

        public void OnPeersDisconnected(string[] participantIds)
        {
        }

        public void OnRealTimeMessageReceived(bool isReliable, string senderId, ReadOnlySpan<byte> data)
        {
            if (data.Length < 4)
            {
                return;
            }

            var n = BinaryPrimitives.ReadInt32LittleEndian(data);
            if (!isReliable)
            {
                UnreliableDelivered++;
                return;
            }

            if (!_seenReliable.TryGetValue(senderId, out var seen))
            {
                _seenReliable[senderId] = seen = [];
            }

            // A repeated number is counted here and goes no further, so it affects neither the
            // delivered count nor the order check.
            if (!seen.Add(n))
            {
                Duplicates++;
                return;
            }

            ReliableDelivered++;
            var next = _nextReliable.GetValueOrDefault(senderId);
            // Order is checked against the message just before, so one swap counts more than once:
            // 0, 2, 1, 3 gives three, for 2, 1 and 3. A single gap counts once, because the
            // expectation moves on to n + 1.
            if (n != next)
            {
                OutOfOrder++;
            }

            _nextReliable[senderId] = n + 1;
        }

        public void Dispose()
        {
            Client.Dispose();
            Device.Dispose();
        }
    }
}

/// <summary>What a rooms simulation saw.</summary>
public sealed record RoomsSimulationResult(
    int Devices,
    int Connected,
    bool OrderEqual,
    long ReliableDelivered,
    long ReliableExpected,
    long OutOfOrder,
    long Duplicates,
    long UnreliableDelivered,
    long UnreliableSent)
{
    /// <summary>Every device connected with one order, and every reliable message arrived once and in order.</summary>
    public bool Success => Connected == Devices && OrderEqual && ReliableExpected > 0 && ReliableDelivered == ReliableExpected && OutOfOrder == 0 && Duplicates == 0;

    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"connected {Connected}/{Devices}, participant order equal on all: {(OrderEqual ? "yes" : "no")}, reliable delivered {ReliableDelivered}/{ReliableExpected}, out of order {OutOfOrder}, duplicates {Duplicates}, unreliable delivered {UnreliableDelivered}/{UnreliableSent}");
}
