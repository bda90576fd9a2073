using Dwell.App.Match;

namespace Dwell.App.Tests.Match;

/// <summary>Whole matches of bots over the in-process service with a fifth of the player states lost.</summary>
public sealed class MatchSimulationTests
{
    [Theory]
    [InlineData(4, MultiplayerController.GAMEMODE_TEAM, 1)]
    [InlineData(2, MultiplayerController.GAMEMODE_TEAM, 2)]
    [InlineData(4, MultiplayerController.GAMEMODE_DEATHMATCH, 3)]
    [InlineData(3, MultiplayerController.GAMEMODE_DEATHMATCH, 1)]
    public void BotsPlayEveryRoundAndEveryDeviceSeesTheSameScoresAndComesBack(int devices, uint mode, int map)
    {
        var result = new MatchSimulation { Devices = devices, Mode = mode, Map = map, Loss = 0.2, Seed = 5 }.Run();
        Assert.True(result.AllBackInLobby);
        Assert.All(result.Rounds, r => Assert.Equal(mode == MultiplayerController.GAMEMODE_TEAM ? 3 : 1, r.Count));
        Assert.True(result.Agree, string.Join("\n", result.Rounds.Select(r => string.Join(" | ", r))));

        // Rounds end by play, not on the clock: somebody wins each.
        Assert.All(result.Rounds[0], r => Assert.DoesNotContain(mode == MultiplayerController.GAMEMODE_TEAM ? "winner 0" : "winner -1", r, StringComparison.Ordinal));
    }
}
