using System.Globalization;
using System.Text;
using Dwell.Engine;
using Dwell.Platform.Nearby;
using Dwell.Platform.Nearby.InProcess;
using Dwell.Platform.Nearby.Lan;

namespace Dwell.App.Droids;

/// <summary>
/// One host and joiners, headless in this process, play the droids game through its menus with bots steering:
/// the host waits in its lobby for every joiner, accepts them and starts. Every device's view of each level (the
/// digest of its shared objects) and of the scores is compared.
/// </summary>
public sealed class DroidsSimulation
{
    private const float FrameTime = 1f / 60f;

    public int Devices { get; init; } = 2;

    /// <summary>Levels to play; the run ends once every device has built the last one, or when every droid is zapped.</summary>
    public int Levels { get; init; } = 2;

    /// <summary>Over the local network's service on loopback (this discovery port) instead of the in-process network.</summary>
    public int? LanPort { get; init; }

    public int Seed { get; init; } = 7;

    /// <summary>Simulated seconds before giving up.</summary>
    public float TimeLimit { get; init; } = 900f;

    public Action<string>? Progress { get; init; }

    /// <summary>Every log line of every device goes to <see cref="Progress"/>, not only warnings and errors.</summary>
    public bool Verbose { get; init; }

    public Result Run()
    {
        var network = LanPort is null ? new InProcessNearbyNetwork() : null;
        var players = new List<Player>();
        try
        {
            for (var i = 0; i < Devices; i++)
            {
                var isHost = i == 0;
                var name = isHost ? "Host" : "Bot " + i;
                var device = BotDevices.Create(
                    name,
                    Seed + (i * 7919),
                    d => network is not null ? network.CreateClient(d) : new LanNearbyConnections(d, LanNearbySettings.Loopback(LanPort!.Value)),
                    p =>
                    {
                        p.host = isHost;
                        p.roomName = "Simulated den";
                        p.expectedJoiners = Devices - 1;
                    },
                    new ProblemSink(name, Progress, Verbose));
                if (network is not null)
                {
                    device.Services.Set(network);
                }

                players.Add(new Player(name, device));
            }

            foreach (var p in players)
            {
                using (p.Device.Enter())
                {
                    p.DeviceId = NearbyPlayer.LocalDeviceId;
                    var levels = GameManager.Instance!.LevelManager!;
                    levels.LevelBuilt += (level, digest) =>
                    {
                        p.Digests[level] = digest;
                        if (p == players[0])
                        {
                            Progress?.Invoke("level " + level.ToString(CultureInfo.InvariantCulture) + " built by the host (" + digest + ")");

                            // Read once the level has loaded, when its starting health has been handed out.
                            p.PendingScores = level;
                        }
                    };
                }
            }

            // The game ends at the last level, or earlier when every droid is zapped ("Everyone is Zapped!").
            var elapsed = 0f;
            var zappedOn = 0;
            while (elapsed < TimeLimit && !players.All(p => p.Digests.ContainsKey(Levels)))
            {
                StepAll(players);
                elapsed += FrameTime;
                var host = players[0];
                if (In(host.Device, () => PlayerInfo.AllPlayers.Count > 0 && PlayerInfo.AllPlayers.All(p => p.Score < 0)))
                {
                    zappedOn = In(host.Device, () => GameManager.Instance!.Level);
                    Progress?.Invoke("everyone was zapped on level " + zappedOn.ToString(CultureInfo.InvariantCulture));
                    break;
                }
            }

            var played = zappedOn > 0 ? zappedOn : Levels;

            // The bots stop steering; the devices then settle on the host's last state.
            foreach (var p in players)
            {
                using (p.Device.Enter())
                {
                    foreach (var bot in EngineObject.FindObjectsOfType<DroidsBot>())
                    {
                        bot.Enabled = false;
                    }
                }
            }

            string[] finals = [];
            var agreed = false;
            for (var settle = 0f; settle < 8f && !agreed; settle += FrameTime)
            {
                StepAll(players);
                finals = [.. players.Select(p => { using (p.Device.Enter()) { return Scores(); } })];
                agreed = settle > 1f && finals.All(f => f == finals[0]);
            }

            return new Result(players.Select(p => (p.Name, (IReadOnlyDictionary<int, string>)p.Digests)).ToList(), players[0].ScoresAt, finals, played, zappedOn > 0, zappedOn > 0 || elapsed < TimeLimit, agreed);
        }
        finally
        {
            foreach (var p in players)
            {
                (p.Device.Services.Get<INearbyConnections>() as IDisposable)?.Dispose();
                p.Device.Dispose();
            }
        }
    }

    private static T In<T>(Device device, Func<T> read)
    {
        using (device.Enter())
        {
            return read();
        }
    }

    private static void StepAll(List<Player> players)
    {
        foreach (var p in players)
        {
            p.Device.Step(FrameTime);
            if (p.PendingScores is { } level)
            {
                p.PendingScores = null;
                using (p.Device.Enter())
                {
                    p.ScoresAt[level] = Scores();
                }
            }
        }
    }

    /// <summary>This device's view of every player's score, by device id.</summary>
    private static string Scores() => string.Join(", ", PlayerInfo.AllPlayers
        .OrderBy(p => p.DeviceId, StringComparer.Ordinal)
        .Select(p => p.Name + " " + p.Score.ToString(CultureInfo.InvariantCulture)));

    private sealed class Player(string name, Device device)
    {
        public string Name { get; } = name;

        public Device Device { get; } = device;

        public string DeviceId { get; set; } = string.Empty;

        public Dictionary<int, string> Digests { get; } = [];

        public Dictionary<int, string> ScoresAt { get; } = [];

        public int? PendingScores { get; set; }
    }

    private sealed class ProblemSink(string name, Action<string>? progress, bool verbose) : ILogSink
    {
        public void Write(in LogLine line)
        {
            if (verbose || line.Level != LogLevel.Info)
            {
                progress?.Invoke(name + ": " + line.Level.ToString().ToLowerInvariant() + ": " + line.Message.Replace('\n', ' '));
            }
        }
    }

    /// <summary>What the devices saw: each one's digest per level, the host's scores per level and every device's final scores.</summary>
    public sealed record Result(
        IReadOnlyList<(string Name, IReadOnlyDictionary<int, string> Digests)> Devices,
        IReadOnlyDictionary<int, string> HostScores,
        IReadOnlyList<string> FinalScores,
        int Levels,
        bool EveryoneZapped,
        bool Finished,
        bool ScoresAgree)
    {
        public bool LevelsAgree(int level) =>
            Devices.All(d => d.Digests.ContainsKey(level)) && Devices.Select(d => d.Digests[level]).Distinct().Count() == 1;

        public bool Success => Finished && ScoresAgree && Enumerable.Range(1, Levels).All(LevelsAgree);

        public override string ToString()
        {
            var text = new StringBuilder();
            for (var level = 1; level <= Levels; level++)
            {
                var seen = string.Join(" | ", Devices.Select(d => d.Name + " " + (d.Digests.TryGetValue(level, out var digest) ? digest : "-")));
                text.Append("level ").Append(level).Append(": ").Append(seen).Append(LevelsAgree(level) ? " (agree)" : " (DIFFER)");
                if (HostScores.TryGetValue(level, out var scores))
                {
                    text.Append("; scores at its start: ").Append(scores);
                }

                text.AppendLine();
            }

            for (var i = 0; i < Devices.Count && i < FinalScores.Count; i++)
            {
                text.Append("final scores seen by ").Append(Devices[i].Name).Append(": ").AppendLine(FinalScores[i]);
            }

            if (EveryoneZapped)
            {
                text.Append("the game ended on level ").Append(Levels).AppendLine(": everyone was zapped");
            }

            text.Append("result: ").Append(Success ? "every device agrees" : !Finished ? "the levels were not all reached in time" : "the devices disagree");
            return text.ToString();
        }
    }
}
