using System.Globalization;
using System.Text;
using Dwell.Engine;
using Dwell.Platform.Games;
using Dwell.Platform.Games.InProcess;
using Dwell.Platform.Server;

namespace Dwell.App.Match;

/// <summary>
/// Headless devices meet in a match lobby over the in-process room service: device 0 creates the room and invites
/// the others, they even the teams and all press ready, until every device has its game player number. Time is
/// the devices' own manual clock, so a run repeats exactly for a seed.
/// </summary>
public sealed class MatchLobbySimulation
{
    public const float Frame = 1f / 30f;

    public int Devices { get; init; } = 4;

    public uint Mode { get; init; } = MultiplayerController.GAMEMODE_TEAM;

    public int Map { get; init; } = MultiplayerController.MAP_PAINTBALL;

    public int Seed { get; init; } = 1;

    /// <summary>Simulated seconds before the run gives up.</summary>
    public float TimeLimit { get; init; } = 120f;

    public Action<string>? Progress { get; init; }

    /// <summary>Where the devices' own log lines go, with the device's name in front; nowhere when null.</summary>
    public ILogSink? DeviceLog { get; init; }

    /// <summary>Runs the lobby to the game start; the devices are kept for a caller that goes on with them.</summary>
    public MatchLobbyRun Start()
    {
        if (Devices is < MultiplayerController.MinRoomCapacity or > MultiplayerController.MaxRoomCapacity)
        {
            throw new ArgumentOutOfRangeException(nameof(Devices), $"a match room holds {MultiplayerController.MinRoomCapacity} to {MultiplayerController.MaxRoomCapacity} devices");
        }

        if (Mode == MultiplayerController.GAMEMODE_TEAM && Devices is not (2 or 4))
        {
            throw new ArgumentOutOfRangeException(nameof(Devices), "a team match holds 2 or 4 devices");
        }

        var run = new MatchLobbyRun(new InProcessRoomService(new RoomServerSettings { NamesFile = null }, Seed) { AvatarBaseUrl = "none:" });
        for (var i = 0; i < Devices; i++)
        {
            var name = $"Sim {i + 1}";
            var device = new Device(new DeviceOptions { Name = name, Seed = (Seed * 100) + i + 1, LogTag = name, LogSinks = DeviceLog is null ? [] : [DeviceLog] });
            device.Preferences.SetString(GamesIdentity.DisplayNameKey, name);
            run.Service.Install(device, new GamesClientOptions { AutoAcceptInvitations = true });
            device.Services.Set(new BotClientSource(d => run.Service.CreateClient(d, new GamesClientOptions { AutoAcceptInvitations = true })));
            using (device.Enter())
            {
                Scenes.SceneCatalog.Register(device);
                var bot = MatchBot.Create(device, i == 0 ? MatchBot.Role.Host : MatchBot.Role.Guest);
                bot.mode = Mode;
                bot.roomCapacity = Devices;
                bot.map = Map;
                if (i == 0)
                {
                    bot.invitees = [.. Enumerable.Range(2, Devices - 1).Select(n => $"Sim {n}")];
                }
            }

            run.Devices.Add(device);
        }

        var started = run.StepUntil(() => run.Devices.All(d => Controller(d) is { localGamePlayerNumber: >= 0 }), TimeLimit);
        Progress?.Invoke(started ? $"game started after {run.Seconds.ToString("0.0", CultureInfo.InvariantCulture)} s" : $"no game start within {TimeLimit} s");
        run.Started = started;
        return run;
    }

    internal static MultiplayerController? Controller(Device device)
    {
        using (device.Enter())
        {
            return MultiplayerController.instance;
        }
    }
}

/// <summary>The devices of a match simulation and the service they meet on.</summary>
public sealed class MatchLobbyRun(InProcessRoomService service) : IDisposable
{
    public InProcessRoomService Service { get; } = service;

    public List<Device> Devices { get; } = [];

    public bool Started { get; internal set; }

    public float Seconds { get; private set; }

    public void Step(float dt = MatchLobbySimulation.Frame)
    {
        Service.Advance(dt);
        foreach (var d in Devices)
        {
            d.Step(dt);
        }

        Seconds += dt;
    }

    /// <summary>Steps until <paramref name="done"/> holds or <paramref name="seconds"/> of simulated time pass.</summary>
    public bool StepUntil(Func<bool> done, float seconds, float dt = MatchLobbySimulation.Frame)
    {
        for (var t = 0f; t < seconds; t += dt)
        {
            if (done())
            {
                return true;
            }

            Step(dt);
        }

        return done();
    }

    /// <summary>One line per device: its names, game player number and team table, in game order.</summary>
    public IReadOnlyList<string> Tables() => Devices.Select(d =>
    {
        var m = MatchLobbySimulation.Controller(d);
        if (m is null)
        {
            return $"{d.Name}: no match controller";
        }

        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{d.Name}: room player {m.localRoomPlayerNumber}, game player {m.localGamePlayerNumber}, map {m.map}; teams");
        for (var g = 0; g < m.playersName.Length; g++)
        {
            sb.Append(CultureInfo.InvariantCulture, $" [{g}] {m.playersName[g]} {m.playersTeamNumber[g]}");
        }

        return sb.ToString();
    }).ToList();

    /// <summary>Every device started, with game numbers 0 to N-1 once each and the same names, ids and teams in game order.</summary>
    public bool Agree(out string reason)
    {
        reason = string.Empty;
        var controllers = Devices.Select(MatchLobbySimulation.Controller).ToList();
        if (controllers.Any(c => c is null || c.localGamePlayerNumber < 0))
        {
            reason = "a device has no game player number";
            return false;
        }

        var numbers = controllers.Select(c => c!.localGamePlayerNumber).Order().ToList();
        if (!numbers.SequenceEqual(Enumerable.Range(0, Devices.Count)))
        {
            reason = $"game player numbers {string.Join(", ", numbers)}";
            return false;
        }

        string Key(MultiplayerController c) => $"{string.Join("|", c.playersName)} / {string.Join("|", c.clientId)} / {string.Join("|", c.playersTeamNumber)} / map {c.map}";
        var keys = controllers.Select(c => Key(c!)).Distinct().ToList();
        if (keys.Count != 1)
        {
            reason = "the tables differ: " + string.Join(" <> ", keys);
            return false;
        }

        foreach (var c in controllers)
        {
            var own = c!.clientId[c.localGamePlayerNumber];
            var self = Devices[controllers.IndexOf(c)].Services.Get<IGamesClient>()?.GetSelf()?.ParticipantId;
            if (own != self)
            {
                reason = $"game player {c.localGamePlayerNumber} is {own} in the table but {self} in the room";
                return false;
            }
        }

        return true;
    }

    public void Dispose()
    {
        foreach (var d in Devices)
        {
            d.Dispose();
        }

        Service.Dispose();
    }
}
