using System.Globalization;

namespace Dwell.App.Match;

/// <summary>
/// A whole match of headless bot devices over the in-process room service: the lobby, every round played by the
/// bots (walking, turning, shooting, taking cover), and the return to the lobby. Every device records the rounds
/// it saw end; the run agrees when all saw the same rounds with the same scores and all came back.
/// </summary>
public sealed class MatchSimulation
{
    public int Devices { get; init; } = 4;

    public uint Mode { get; init; } = MultiplayerController.GAMEMODE_TEAM;

    public int Map { get; init; } = MultiplayerController.MAP_PAINTBALL;

    public int Seed { get; init; } = 1;

    /// <summary>Share (0 to 1) of the unreliable messages (the player states) lost on the way to each receiver.</summary>
    public double Loss { get; init; }

    /// <summary>Seconds a round may last before it ends on the clock.</summary>
    public float RoundTimeLimit { get; init; } = 90f;

    public Action<string>? Progress { get; init; }

    public Dwell.Engine.ILogSink? DeviceLog { get; init; }

    public MatchSimulationResult Run()
    {
        using var run = new MatchLobbySimulation { Devices = Devices, Mode = Mode, Map = Map, Seed = Seed, Progress = Progress, DeviceLog = DeviceLog }.Start();
        run.Service.Faults.UnreliableLoss = Loss;
        var rounds = run.Devices.Select(_ => new List<string>()).ToList();
        for (var i = 0; i < run.Devices.Count; i++)
        {
            var seen = rounds[i];
            var match = MatchLobbySimulation.Controller(run.Devices[i]);
            if (match is null)
            {
                continue;
            }

            match.RoundTimeLimit = RoundTimeLimit;
            match.RoundEnded += end => seen.Add(string.Create(CultureInfo.InvariantCulture, $"round {end.round}: team 1 {end.team1Score} - team 2 {end.team2Score}, winner {end.winner}"));
        }

        var expected = Mode == MultiplayerController.GAMEMODE_TEAM ? MultiplayerController.TEAM_ROUNDS : 1;
        var limit = expected * (RoundTimeLimit + 30f);
        var back = run.Started && run.StepUntil(
            () => run.Devices.All(d => MatchLobbySimulation.Controller(d) is { localRoomPlayerNumber: -1 } && MatchScenes.InLobby(d)),
            limit);
        Progress?.Invoke(back ? $"every device back in the lobby after {run.Seconds.ToString("0.0", CultureInfo.InvariantCulture)} s" : $"not every device came back within {limit} s");
        return new MatchSimulationResult(run.Devices.Select(d => d.Name).ToList(), rounds, expected, back);
    }
}

/// <summary>What each device of a match simulation saw.</summary>
public sealed record MatchSimulationResult(IReadOnlyList<string> Devices, IReadOnlyList<List<string>> Rounds, int ExpectedRounds, bool AllBackInLobby)
{
    /// <summary>Every device saw the expected number of rounds, the same ones with the same scores, and came back to the lobby.</summary>
    public bool Agree => AllBackInLobby && Rounds.All(r => r.Count == ExpectedRounds) && Rounds.Select(r => string.Join("|", r)).Distinct().Count() == 1;
}
