using System.Collections;
using Dwell.Engine;

namespace Dwell.App.Match;

/// <summary>
/// Rounds: every device loads the map, game player 0 starts the round when all have, characters go to their spawn
/// points; game player 0 ends the round by the rule below, and after 5 seconds the next round or the lobby follows.
/// The end-of-round rule: a team round ends when every member of one team is dead (the other team scores), a
/// deathmatch round when at most one player is alive (that player wins); either ends after
/// <see cref="RoundTimeLimit"/> seconds, won by the side with more players alive, or by nobody on a tie.
/// </summary>
public sealed partial class MultiplayerController
{
    public const int TEAM_ROUNDS = 3;
    public const float ROUND_PAUSE = 5f;

    /// <summary>Seconds a round may last.</summary>
    public float RoundTimeLimit = 180f;

    /// <summary>The device time at which the running round started.</summary>
    public float roundStartTime;

    public PlayerGameManager? localGameManager;
    public TessaChanControlScriptWithRgidBody? localTessaChanControlScript;

    /// <summary>Raised on this device when a round ends, with the record that ended it.</summary>
    public event Action<EndRoundData>? RoundEnded;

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
        localPlayer = null;
        spawnPoints = null;
        MatchScenes.LoadMap(Device, map);
    }

    public void SendFinishLoadScene()
    {
        MatchLog.SLog("I (player " + localGamePlayerNumber + ") finish load scene");
        if (localGamePlayerNumber == -1)
        {
            return;
        }

        MatchLog.SLog("SendFinishLoadScene() 1");
        if (localGamePlayerNumber != 0)
        {
            MatchLog.SLog("SendFinishLoadScene() 4");
            Client?.SendMessageToAll(true, PayloadWrapper.Build(MatchTags.FINISH_LOAD_SCENE, localGamePlayerNumber));
            MatchLog.SLog("SendFinishLoadScene() 5");
            return;
        }

        MatchLog.SLog("SendFinishLoadScene() 2");
        isFinishLoadScene[0] = true;
        if (IsAllFinishLoadScene())
        {
            MatchLog.SLog("SendFinishLoadScene() 3");
            SendStartRound();
        }
    }

    public bool IsAllFinishLoadScene() => localGamePlayerNumber == 0 && isFinishLoadScene.All(loaded => loaded);

    public void SendStartRound()
    {
        MatchLog.SLog("SendStartRound()");
        Client?.SendMessageToAll(true, PayloadWrapper.Build(MatchTags.START_ROUND, round));
        StartRound(round);
    }

    public void StartRound(int round)
    {
        MatchLog.SLog("StartRound(" + round + ")");
        if (round != this.round)
        {
            MatchLog.SLog("round number mismatch (this.round=" + this.round + " round=" + round + ")");
            return;
        }

        MoveToSpawnPoint(localGamePlayerNumber);
        isGameStart = true;
        haveSentEndRound = false;
        roundStartTime = Time.TimeSinceStart;
    }

    /// <summary>Game player 0, after each accepted player-state record: ends the round when the rule says so.</summary>
    public void CheckEndRound()
    {
        if (haveSentEndRound || localGamePlayerNumber != 0 || !isGameStart)
        {
            return;
        }

        var timeUp = Time.TimeSinceStart - roundStartTime >= RoundTimeLimit;
        EndRoundData? end = null;
        if (gameMode == GAMEMODE_TEAM)
        {
            var alive1 = Alive(1);
            var alive2 = Alive(2);
            var winner = alive1 == 0 && alive2 > 0 ? 2 : alive2 == 0 && alive1 > 0 ? 1 : 0;
            if (winner != 0 || (alive1 == 0 && alive2 == 0) || timeUp)
            {
                winner = winner != 0 ? winner : alive1 > alive2 ? 1 : alive2 > alive1 ? 2 : 0;
                end = new EndRoundData(round, team1Score + (winner == 1 ? 1 : 0), team2Score + (winner == 2 ? 1 : 0), winner);
            }
        }
        else
        {
            var alive = 0;
            var last = -1;
            for (var g = 0; g < Capacity; g++)
            {
                if (IsPlayerAlive(g))
                {
                    alive++;
                    last = g;
                }
            }

            if (alive <= 1 || timeUp)
            {
                end = new EndRoundData(round, team1Score, team2Score, alive == 1 ? last : -1);
            }
        }

        if (end is null)
        {
            return;
        }

        haveSentEndRound = true;
        MatchLog.SLog($"round {round} over: winner {end.winner}, scores {end.team1Score} - {end.team2Score}");
        Client?.SendMessageToAll(true, PayloadWrapper.Build(MatchTags.END_ROUND, end));
        EndRound(end);

        int Alive(int team)
        {
            var count = 0;
            for (var g = 0; g < Capacity; g++)
            {
                count += playersTeamNumber[g] == team && IsPlayerAlive(g) ? 1 : 0;
            }

            return count;
        }
    }

    /// <summary>A player is alive while its newest state is not the dead animation; a player with no state yet counts as alive.</summary>
    public bool IsPlayerAlive(int gamePlayerNum)
    {
        if (gamePlayerNum < 0 || gamePlayerNum >= Capacity)
        {
            return false;
        }

        if (gamePlayerNum == localGamePlayerNumber)
        {
            return localAnimationState != ANIM_DEAD;
        }

        return latestPlayerDatas[gamePlayerNum] is not { } d || d.animState != ANIM_DEAD;
    }

    public void EndRound(EndRoundData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        isGameStart = false;
        team1Score = data.team1Score;
        team2Score = data.team2Score;
        latestPlayerDatas = new PlayerGameData?[Capacity];
        RoundEnded?.Invoke(data);
        if (gameMode == GAMEMODE_TEAM)
        {
            if (round < TEAM_ROUNDS)
            {
                if (localGamePlayerNumber == 0)
                {
                    _delayRoutine = StartCoroutine(SendInitNextRoundDelay(ROUND_PAUSE));
                }
            }
            else if (round == TEAM_ROUNDS)
            {
                LeaveRoomWithDelay(ROUND_PAUSE);
            }
        }
        else
        {
            LeaveRoomWithDelay(ROUND_PAUSE);
        }
    }

    public IEnumerator SendInitNextRoundDelay(float delay)
    {
        Array.Clear(isFinishLoadScene);
        round++;
        var data = new RoundData(round, team1Score, team2Score);
        MatchLog.SLog("SendInitNextRoundDelay() round " + round + " Wait " + delay.ToString(System.Globalization.CultureInfo.InvariantCulture) + " sec ...");
        yield return new WaitForSeconds(delay);
        MatchLog.SLog("SendInitNextRoundDelay() round " + round + " Sending ...");
        Client?.SendMessageToAll(true, PayloadWrapper.Build(MatchTags.INIT_NEXT_ROUND, data));
        InitRound(data);
    }

    public void FindSpawnPoints() =>
        spawnPoints = [.. GameObject.FindGameObjectsWithTag(MatchTagNames.SpawnPoint).Select(p => p.Transform.Position)];

    public void MoveToSpawnPoint(int spawnPointNumber)
    {
        try
        {
            if (!localPlayer || spawnPoints is null)
            {
                throw new InvalidOperationException("the local character or the spawn points of this map are not known yet");
            }

            var p = spawnPoints[spawnPointNumber];
            MatchLog.SLog("MoveToSpawnPoint" + spawnPointNumber + " (" + p.X + ", " + p.Y + ", " + p.Z + ")");
            localPlayer!.Transform.Position = p;
            if (localPlayer.GetComponent<Rigidbody>() is { } body)
            {
                body.Velocity = System.Numerics.Vector3.Zero;
            }

            FaceTheMiddle(p);
            hadMovedToSpawnPoint = true;
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException)
        {
            MatchLog.SLogError("Error in MoveToSpawnPoint(" + spawnPointNumber + ")\n" + e.Message);
        }
    }

    /// <summary>
    /// A round starts with the head turned from the spawn point toward the map's middle (the maps are built round
    /// the origin), not along the world's forward, which from half the corners looks into the wall behind them.
    /// </summary>
    private void FaceTheMiddle(System.Numerics.Vector3 spawn)
    {
        if (spawn.X * spawn.X + spawn.Z * spawn.Z < 0.01f)
        {
            return;
        }

        var viewer = Dwell.Platform.Vr.VrViewer.Of(Device);
        viewer.Recenter();
        viewer.Turn(MathF.Atan2(-spawn.X, -spawn.Z) * 180f / MathF.PI, 0f);
    }

    public void SetupGameplayData()
    {
        MatchLog.SLog("SetupGameplayData ()");
        if (localGameManager && localGamePlayerNumber >= 0 && localGamePlayerNumber < playersTeamNumber.Length)
        {
            localGameManager!.team = playersTeamNumber[localGamePlayerNumber];
        }

        if (hadMovedToSpawnPoint)
        {
            MatchLog.SLog("hadMovedToSpawnPoint = true");
            return;
        }

        MoveToSpawnPoint(localGamePlayerNumber);
    }

    private void OnMapLoaded(int sceneIndex)
    {
        if (sceneIndex is >= MAP_PAINTBALL and <= MAP_VILLAGE2 && Device.Scenes.ActiveList == Scenes.SceneLists.Match)
        {
            SendFinishLoadScene();
        }
    }

    private void OnFinishLoadScene(int n)
    {
        MatchLog.SLog("player " + n + " finish load scene");
        if (localGamePlayerNumber != 0)
        {
            return;
        }

        isFinishLoadScene[n] = true;
        if (IsAllFinishLoadScene())
        {
            SendStartRound();
        }
    }

    private void SetRoundHandlers(MatchDispatcher dispatcher)
    {
        dispatcher.SetHandler<int>(MatchTags.FINISH_LOAD_SCENE, (n, _) => OnFinishLoadScene(n));
        dispatcher.SetHandler<int>(MatchTags.START_ROUND, (r, _) => StartRound(r));
        dispatcher.SetHandler<EndRoundData>(MatchTags.END_ROUND, (data, _) => EndRound(data));
        dispatcher.SetHandler<RoundData>(MatchTags.INIT_NEXT_ROUND, (data, _) => InitRound(data));
        dispatcher.SetHandler<PlayerGameData>(MatchTags.PLAYER_DATA, (data, _) => OnPlayerData(data));
        dispatcher.SetHandler<DamageData>(MatchTags.INFLICT_DAMAGE, (data, _) => OnDamage(data));
        dispatcher.SetHandler<DestroyItemData>(MatchTags.DESTROY_ITEM, (_, _) => { });
    }
}
