namespace Dwell.App.Match;

/// <summary>Rounds: loading the map of each round.</summary>
public sealed partial class MultiplayerController
{
    public void InitRound(RoundData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        MatchLog.SLog("InitRound () round " + data.round);
        firstTimeFoundAllComponent = true;
        isGameStart = false;
        hadMovedToSpawnPoint = false;
        round = data.round;
        team1Score = data.team1Score;
        team2Score = data.team2Score;
        MatchScenes.LoadMap(Device, map);
    }

    private void OnMapLoaded(int sceneIndex)
    {
    }

    private static void SetRoundHandlers(MatchDispatcher dispatcher)
    {
    }
}
