/*
 * Runs a whole shared room in one process on simulated time and judges whether the devices end up
 * agreeing about where the avatars stand. Run creates the room service and the headless devices,
 * gives each device a RoomBot, and steps service and devices together through three phases:
 * forming the room, walking, and settling. Compare then takes each owner's own avatar position as
 * the truth and measures the other devices' copies against it. Scene objects and preferences
 * belong to a device, so code that looks them up first enters that device with Enter.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Dwell.App.Scenes;
using Dwell.Engine;
using Dwell.Platform.Games;
using Dwell.Platform.Games.InProcess;
using Dwell.Platform.Server;

namespace Dwell.App.Room;

/// <summary>
/// Headless devices meet in one shared room over the in-process room service (unreliable messages lost at the
/// given share), each walks its avatar with a bot for a while, then stands; at the end every device's view of
/// every avatar is compared with where its owner has it.
/// </summary>
public sealed class RoomSimulation
{
    public const float Frame = 1f / 60f;

    public int Devices { get; init; } = 3;

    /// <summary>Share (0 to 1) of unreliable messages lost on the way to each receiver.</summary>
    public double Loss { get; init; }

    /// <summary>
    /// Simulated seconds, not wall-clock time: 20 is about 1200 frames.
    /// </summary>
    public float WalkSeconds { get; init; } = 20f;

    /// <summary>
    /// The service takes this value and device i takes Seed + i, so one number fixes the seeds of a
    /// run while the devices still differ from one another.
    /// </summary>
    public int Seed { get; init; } = 1;

    /// <summary>How far (metres) a device's view of an avatar may be from its owner's.</summary>
    public float Tolerance { get; init; } = 0.05f;

    public Action<string>? Progress { get; init; }

    /// <summary>The shared-room scene whose configuration holds this many players.</summary>
    public static string SceneFor(int devices) => devices switch
    {
        <= 3 => SceneNames.Player1,
        <= 6 => SceneNames.Player3,
        _ => SceneNames.Player5,
    };

    /// <summary>
    /// A room that fails to form does not end the run: walking and comparison still happen, so the
    /// report shows what was missing, but the result cannot agree. The service is declared outside
    /// the try, so it outlives the devices disposed in the finally.
    /// </summary>
    public RoomSimulationResult Run()
    {
        if (Devices is < 2 or > 8)
        {
            throw new ArgumentOutOfRangeException(nameof(Devices), "a shared room holds 2 to 8 devices");
        }

        using var service = new InProcessRoomService(new RoomServerSettings { NamesFile = null, MatchFillWindowSeconds = 0.5 }, Seed);
        service.Faults.UnreliableLoss = Loss;
        service.Faults.UnreliableDelayMin = 0.01;
        service.Faults.UnreliableDelayMax = 0.06;
        service.Faults.ReliableDelayMin = 0.01;
        service.Faults.ReliableDelayMax = 0.03;
        var devices = new List<Device>();
        try
        {
            var scene = SceneFor(Devices);
            for (var i = 0; i < Devices; i++)
            {
                // Setting DWELL_SIM_DEBUG to any value lowers the console threshold from Warning
                // to Info.
                var d = AppDevices.CreateHeadless($"room-{i + 1}", Seed + i, null, new ConsoleLogSink(Environment.GetEnvironmentVariable("DWELL_SIM_DEBUG") is null ? LogLevel.Warning : LogLevel.Info));
                d.Preferences.SetString(GamesIdentity.DisplayNameKey, $"Walker {i + 1}");
                service.Install(d);
                SceneCatalog.Register(d);
                d.Scenes.LoadNow(scene);
                using (d.Enter())
                {
                    new GameObject("RoomBot").AddComponent<RoomBot>();
                }

                devices.Add(d);
            }

            Progress?.Invoke($"{Devices} devices in \"{scene}\"");
            // Connection is judged by the outcome, not by service state: with 3 devices, each must
            // find exactly 3 avatars. The limit is 60 simulated seconds.
            var connected = StepUntil(service, devices, () => devices.All(d => AvatarsSeen(d) == Devices), 60f);
            Progress?.Invoke(connected ? "room connected, every device sees every avatar" : "the room did not form in time");
            Step(service, devices, WalkSeconds);
            foreach (var d in devices)
            {
                using (d.Enter())
                {
                    foreach (var bot in EngineObject.FindObjectsOfType<RoomBot>())
                    {
                        bot.walking = false;
                    }
                }
            }

            // Messages are delayed by up to 0.06 s, so the stopped avatars need time for their
            // last poses to arrive. Comparing straight away would count that lag as disagreement.
            Step(service, devices, 2f);
            return Compare(devices, connected);
        }
        finally
        {
            foreach (var d in devices)
            {
                d.Dispose();
            }
        }
    }

    /// <summary>
    /// Works in two passes because the truth for an avatar lives only on its owner's device: the
    /// first collects the owners' positions by avatar name, the second looks up those names on each
    /// device. Three devices give nine distances.
    /// </summary>
    private RoomSimulationResult Compare(List<Device> devices, bool connected)
    {
        var owners = new Dictionary<string, Vector3>(StringComparer.Ordinal);
        foreach (var d in devices)
        {
            using (d.Enter())
            {
                if (OrvelNetworkManager.Current?.LocalAvatar is { } own)
                {
                    owners[own.Name] = own.Transform.Position;
                }
            }
        }

        var report = new StringBuilder();
        var worst = 0f;
        foreach (var d in devices)
        {
            using (d.Enter())
            {
                var self = Prefs.GetInt(OrvelNetworkManager.MyPlayerPosKey);
                report.Append(CultureInfo.InvariantCulture, $"{d.Name} (position {self}):");
                foreach (var (name, truth) in owners.OrderBy(o => o.Key, StringComparer.Ordinal))
                {
                    var seen = GameObject.Find(name)?.Transform.Position;
                    // An avatar that a device lacks counts as infinitely far off, so one missing
                    // avatar pushes the worst gap past any finite tolerance.
                    var error = seen is { } s ? Vector3.Distance(s, truth) : float.PositiveInfinity;
                    worst = MathF.Max(worst, error);
                    report.Append(CultureInfo.InvariantCulture, $"  {name} at ({Show(seen)}) owner ({truth.X:F2}, {truth.Z:F2}) off {(float.IsFinite(error) ? error.ToString("F3", CultureInfo.InvariantCulture) : "missing")}");
                }

                report.Append('\n');
            }
        }

        // The owner count matters because worst starts at 0: with no local avatars nothing would
        // be measured and the gap alone would pass. It also catches two owners sharing a name,
        // since the second overwrites the first.
        var agree = connected && owners.Count == Devices && worst <= Tolerance;
        return new RoomSimulationResult(agree, worst, report.ToString());
    }

    private static string Show(Vector3? p) => p is { } v ? $"{v.X:F2}, {v.Z:F2}" : "none";

    /// <summary>
    /// Avatars are named by position index, so this counts the names "0" up to SlotCount - 1 found
    /// on the device.
    /// </summary>
    private static int AvatarsSeen(Device d)
    {
        using (d.Enter())
        {
            return Enumerable.Range(0, OrvelNetworkManager.SlotCount).Count(p => GameObject.Find(p.ToString(CultureInfo.InvariantCulture)) is not null);
        }
    }

    private static bool StepUntil(InProcessRoomService service, List<Device> devices, Func<bool> done, float maxSeconds)
    {
        for (var t = 0f; t < maxSeconds; t += Frame)
        {
            if (done())
            {
                return true;
            }

            Step(service, devices, Frame);
        }

        // A last check, because the final step may have met the condition after the loop last
        // tested it.
        return done();
    }

    /// <summary>
    /// Advances the service first and then the devices by the same frame, keeping their clocks
    /// together. A partial frame is rounded up, and a call with seconds equal to Frame runs exactly
    /// one.
    /// </summary>
    private static void Step(InProcessRoomService service, List<Device> devices, float seconds)
    {
        for (var t = 0f; t < seconds; t += Frame)
        {
            service.Advance(Frame);
            foreach (var d in devices)
            {
                d.Step(Frame);
            }
        }
    }
}

/// <summary>What a room simulation saw: whether every device agreed with the owners, the worst gap, a line per device.</summary>
public sealed record RoomSimulationResult(bool Agree, float WorstError, string Report)
{
    public override string ToString() =>
        Report + (Agree ? "all devices agree" : "devices disagree") + $" (worst gap {WorstError.ToString("F3", CultureInfo.InvariantCulture)} m)";
}
