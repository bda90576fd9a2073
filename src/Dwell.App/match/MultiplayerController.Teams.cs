/*
 * Turns the lobby's team choices into a running game. A switch request goes to room player 0,
 * whose device decides it, recounts the provisional slots and broadcasts the result, until an even
 * split lets it close the selection. SendInitGame then gives out game player numbers, from the
 * slots in team mode or from a shuffle in a deathmatch, and sends the other participants their own
 * records. InitGame checks a record, reorders the per-player arrays and starts round 1. Those
 * arrays are indexed by room player number before that reordering and by game player number after
 * it.
 */
using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Match;

/// <summary>Team selection and the game start: slots, balance, game player numbers in both modes, the reordering.</summary>
public sealed partial class MultiplayerController
{
    /// <summary>The first team-2 slot: team 1 counts 0, 1, 2...; team 2 counts 4, 5, 6...</summary>
    public const int TEAM2_FIRST_SLOT = 4;

    /// <summary>The lobby's switch button: asks for the other team.</summary>
    public void SwitchTeam()
    {
        if (localRoomPlayerNumber < 0 || localRoomPlayerNumber >= playersTeamNumber.Length)
        {
            return;
        }

        // A player whose entry is neither 1 nor 2 sends no request.
        switch (playersTeamNumber[localRoomPlayerNumber])
        {
            case 1:
                SendSwtichTeamReq(2);
                break;
            case 2:
                SendSwtichTeamReq(1);
                break;
        }
    }

    /// <summary>
    /// Leaves the team table alone: room player 0 goes straight to the decision, while the other
    /// devices only send the request.
    /// </summary>
    public void SendSwtichTeamReq(int team)
    {
        MatchLog.SLog("SendSwitchTeamReq (" + team + ")");
        MatchLog.SLog("localRoomPlayerNumber =" + localRoomPlayerNumber);
        var data = new TeamData(localRoomPlayerNumber, team);
        if (localRoomPlayerNumber == 0)
        {
            SendSwitchTeamRes(data);
        }
        else
        {
            Client?.SendMessageToAll(true, PayloadWrapper.Build(MatchTags.REQ_SWITCH_TEAM, data));
        }
    }

    /// <summary>Room player 0 decides a team change and tells everyone.</summary>
    public void SendSwitchTeamRes(TeamData teamData)
    {
        ArgumentNullException.ThrowIfNull(teamData);
        // Once selection is closed, late requests are dropped without a reply, so the slots that
        // SendInitGame reads no longer change through here.
        if (localRoomPlayerNumber != 0 || isFinishSelectTeam)
        {
            return;
        }

        // SetTeam uses the room player number as an index without checking it, so the range is
        // enforced here, before the change is applied or broadcast.
        if (teamData.teamNum is not (1 or 2) || teamData.roomPlayerNum < 0 || teamData.roomPlayerNum >= Capacity)
        {
            MatchLog.SLogError($"Error in SendSwitchTeamRes ()\nrefused: room player {teamData.roomPlayerNum} to team {teamData.teamNum}");
            return;
        }

        // Applied locally before the balance test below, which has to count the new teams.
        SetTeam(teamData.roomPlayerNum, teamData.teamNum);
        Client?.SendMessageToAll(true, PayloadWrapper.Build(MatchTags.RES_SWITCH_TEAM, teamData));
        var ui = RoomSetupUiController.instance;
        if (IsTeamBalance())
        {
            ui?.Show(ui.startBtn);
        }
        else
        {
            ui?.Hide(ui.startBtn);
        }
    }

    /// <summary>
    /// Recounts the slots of the whole room rather than just the changed player's, because one move
    /// shifts those behind it. With four players on teams 1, 2, 1, 2 the slots are 0, 4, 1, 5; when
    /// room player 1 joins team 1 they become 0, 1, 2, 4. The caller must pass a room player number
    /// inside the table.
    /// </summary>
    public void SetTeam(int roomPlayerNum, int team)
    {
        if (gameMode != GAMEMODE_TEAM)
        {
            return;
        }

        playersTeamNumber[roomPlayerNum] = team;
        var team1 = 0;
        var team2 = TEAM2_FIRST_SLOT;
        for (var i = 0; i < Capacity; i++)
        {
            // An entry that is neither 1 nor 2 takes no slot and keeps its previous
            // tempGamePlayerNum.
            switch (playersTeamNumber[i])
            {
                case 1:
                    tempGamePlayerNum[i] = team1++;
                    break;
                case 2:
                    tempGamePlayerNum[i] = team2++;
                    break;
            }

            MatchLog.SLog(playersName[i] + " team " + playersTeamNumber[i] + " tempGamePlayerNum " + tempGamePlayerNum[i]);
        }

        MatchLog.SLog("--------------------------------------------");
        RoomSetupUiController.instance?.RefreshTeam();
    }

    /// <summary>
    /// Compares only the entries 1 and 2; players with another value are not counted, so 0 against
    /// 0 is also even.
    /// </summary>
    public bool IsTeamBalance() => playersTeamNumber.Count(t => t == 2) == playersTeamNumber.Count(t => t == 1);

    /// <summary>The lobby's start button: room player 0 closes team selection when the teams are even.</summary>
    public void SendFinishSelectTeam()
    {
        if (localRoomPlayerNumber != 0)
        {
            return;
        }

        MatchLog.SLog("SendFinishSelectTeam ()");
        if (!IsTeamBalance())
        {
            MatchLog.SLog("Team not balance");
            return;
        }

        // From here on SendSwitchTeamRes refuses changes, so the split just tested stays as it is.
        isFinishSelectTeam = true;
        Client?.SendMessageToAll(true, PayloadWrapper.Build(MatchTags.FINISH_SELECT_TEAM, 0));
        RoomSetupUiController.instance?.SetUiState(RoomSetupUiController.STATE_VR_READY);
    }

    /// <summary>
    /// Changes this device's choice only. The other devices get the map from the record
    /// SendInitGame builds, so the choice has to be made before that call.
    /// </summary>
    public void SelectMap(int map)
    {
        if (map is < MAP_PAINTBALL or > MAP_VILLAGE2)
        {
            MatchLog.SLogError($"Error in SelectMap ()\nthere is no map {map}");
            return;
        }

        this.map = map;
    }

    /// <summary>Room player 0, once every player is ready: hands out game player numbers and starts the game.</summary>
    public void SendInitGame()
    {
        var client = Client;
        MatchLog.SLog("==================== SendInitGame()");
        foreach (var p in client?.GetConnectedParticipants() ?? [])
        {
            MatchLog.SLog("Name: " + p.DisplayName + " ID: " + p.ParticipantId);
        }

        try
        {
            // Without a client or an own participant the exception ends in the catch below, and no
            // record is sent.
            var ownId = client?.GetSelf()?.ParticipantId ?? throw new InvalidOperationException("not in a room");
            // Room player 0 owns entry 0. Both start methods find this device by comparing ids
            // with ownId, so the entry has to match before they run.
            clientId[0] = ownId;
            if (gameMode == GAMEMODE_TEAM)
            {
                SendInitTeamGame(client, ownId);
            }
            else if (gameMode == GAMEMODE_DEATHMATCH)
            {
                SendInitDeathmatch(client, ownId);
            }
        }
        catch (Exception e)
        {
            MatchLog.SLogError("Error in SendInitGame ()\n" + e.Message);
        }
    }

    public void InitGame(InitGameData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        MatchLog.SLog("InitGame (data.gamePlayerNum=" + data.gamePlayerNum + ")");
        // Checked before anything is assigned, so a refused record leaves the map, the tables and
        // the player number unchanged.
        if (!IsGameRecordValid(data, out var problem))
        {
            MatchLog.SLogError("Error in InitGame ()\n" + problem);
            return;
        }

        map = data.map;
        MatchLog.SLog("test team 1 received data");
        // The record's teams are only checked and logged; the table the game uses is the local
        // playersTeamNumber, reordered below. Names and teams are both still in room order here.
        for (var i = 0; i < Capacity; i++)
        {
            MatchLog.SLog("i: " + i + " name: " + playersName[i] + " team: " + data.teamNums![i]);
        }

        LogTeams("test team 1 local data");
        OrderByGamePlayerNum(data.gamePlayersNumByRoomPlayersNum!);
        LogTeams("test team 2 local data");
        // Must be set before InitRound: once the map has loaded, SendFinishLoadScene uses this
        // number to report, and sends nothing while it is -1.
        localGamePlayerNumber = data.gamePlayerNum;
        InitRound(new RoundData(1, 0, 0));
    }

    /// <summary>
    /// Moves each player's entries from the room index to the game index. With the order 2, 0, 3,
    /// 1, room player 0's name, avatar, id and team land at index 2 and room player 1's at index 0.
    /// The order must hold each index once, which IsGameRecordValid ensures for InitGame. A second
    /// call would permute the reordered tables again, so it belongs once to each game start.
    /// </summary>
    public void OrderByGamePlayerNum(int[] gamePlayerNumByRoomPlayerNum)
    {
        ArgumentNullException.ThrowIfNull(gamePlayerNumByRoomPlayerNum);
        MatchLog.SLog("==================== SendInitGame() swaping");
        // New arrays are filled because writing in place would overwrite entries that have not
        // been moved yet.
        var avatars = new Texture2D?[playersAvatar.Length];
        var names = new string?[playersName.Length];
        var ids = new string?[clientId.Length];
        var teams = new int[playersTeamNumber.Length];
        for (var i = 0; i < gamePlayerNumByRoomPlayerNum.Length; i++)
        {
            var g = gamePlayerNumByRoomPlayerNum[i];
            avatars[g] = playersAvatar[i];
            names[g] = playersName[i];
            ids[g] = clientId[i];
            teams[g] = playersTeamNumber[i];
            MatchLog.SLog("gamePlayerNum: " + g + " Name: " + names[g] + " Team: " + teams[g] + " ID: " + ids[g]);
        }

        // Swapped in only after the loop, so an exception there leaves the old tables whole. A
        // reference taken earlier still shows the room order.
        playersAvatar = avatars;
        playersName = names;
        clientId = ids;
        playersTeamNumber = teams;
    }

    /// <summary>Shuffles in place (Fisher-Yates) with the device's random source.</summary>
    public static void Shuffle<T>(T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        var random = Device.CurrentOrThrow.Random;
        var n = array.Length;
        while (n > 1)
        {
            // Drawn before n shrinks, so the last open element can also stay where it is. With
            // four elements the first swap involves index 3, the next index 2, then index 1;
            // arrays of length 0 or 1 are left alone.
            var k = random.Range(0, n);
            n--;
            (array[n], array[k]) = (array[k], array[n]);
        }
    }

    /// <summary>One column of a table, with one entry per row.</summary>
    public static T[] GetArrayAtIndex<T>(T[,] table, int outterArrayIndex)
    {
        ArgumentNullException.ThrowIfNull(table);
        var column = new T[table.GetLength(0)];
        for (var row = 0; row < column.Length; row++)
        {
            column[row] = table[row, outterArrayIndex];
        }

        return column;
    }

    /// <summary>
    /// Builds one row per room player, team in column 0 and game player number in column 1, and
    /// sends nothing until all rows are known.
    /// </summary>
    private void SendInitTeamGame(Platform.Games.IGamesClient client, string ownId)
    {
        MatchLog.SLog("gameMode == GAMEMODE_TEAM");
        var table = new int[Capacity, 2];
        for (var i = 0; i < Capacity; i++)
        {
            // Closes the gap between the teams' slots, since game player numbers must run from 0
            // without holes. In a room of two, slots 0 and 4 become 0 and 1; otherwise 0, 1, 4, 5
            // become 0, 1, 2, 3. Teams 1, 2, 1, 2 therefore give game numbers 0, 2, 1, 3.
            var slot = tempGamePlayerNum[i];
            (int Team, int Game)? row = (Capacity, slot) switch
            {
                (_, 0) => (1, 0),
                (2, TEAM2_FIRST_SLOT) => (2, 1),
                (not 2, 1) => (1, 1),
                (not 2, TEAM2_FIRST_SLOT) => (2, 2),
                (not 2, TEAM2_FIRST_SLOT + 1) => (2, 3),
                _ => null,
            };
            // A slot without a row, such as 2 for a third member of team 1, stops the start before
            // any record has gone out.
            if (row is not { } r)
            {
                MatchLog.SLogError("Error: unmatch tempGamePlayerNum. Is team balance ?");
                return;
            }

            table[i, 0] = r.Team;
            table[i, 1] = r.Game;
            MatchLog.SLog("i=" + i + " tempGamePlayerNum=" + slot + " team=" + r.Team + " clientTeamNumAndGamePlayerNum[" + i + ",1]=" + r.Game);
        }

        var teams = GetArrayAtIndex(table, 0);
        var games = GetArrayAtIndex(table, 1);
        InitGameData? own = null;
        for (var i = 0; i < Capacity; i++)
        {
            // A mismatch is only logged; the record is still built from the slot's row.
            if (playersTeamNumber[i] != table[i, 0])
            {
                MatchLog.SLogError("Error: team not match.");
            }

            var data = new InitGameData(teams, games, table[i, 1], map, Vector3.Zero);
            if (clientId[i] == ownId)
            {
                // Kept until the loop ends, because InitGame reorders clientId, which the loop
                // still reads by room player number.
                own = data;
            }
            else
            {
                client.SendMessage(true, clientId[i] ?? throw new InvalidOperationException($"room player {i} has no participant id"), PayloadWrapper.Build(MatchTags.RES_INIT_GAME, data));
            }
        }

        InitGame(own ?? throw new InvalidOperationException("own participant id is not in the room's table"));
    }

    /// <summary>
    /// The position of an id in a shuffled copy becomes that player's game number.
    /// </summary>
    private void SendInitDeathmatch(Platform.Games.IGamesClient client, string ownId)
    {
        MatchLog.SLog("gameMode == GAMEMODE_DEATHMATCH");
        MatchLog.SLog("==================== SendInitGame() before shuffle");
        for (var i = 0; i < Capacity; i++)
        {
            MatchLog.SLog(i + " Name: " + playersName[i] + " ID: " + clientId[i]);
        }

        // A deathmatch has no teams, so each entry is -1.
        var teams = Enumerable.Repeat(-1, Capacity).ToArray();
        // Shuffle works in place, and clientId must keep its room order for the lookup below.
        var shuffled = (string?[])clientId.Clone();
        Shuffle(shuffled);
        MatchLog.SLog("==================== SendInitGame() shuffleClientId after shuffle");
        for (var i = 0; i < shuffled.Length; i++)
        {
            MatchLog.SLog(i + " ID: " + shuffled[i]);
        }

        MatchLog.SLog("==================== SendInitGame() clientId after shuffle");
        for (var i = 0; i < clientId.Length; i++)
        {
            MatchLog.SLog(i + " ID: " + clientId[i]);
        }

        MatchLog.SLog("==================== SendInitGame() map from room to game");
        // Inverts the shuffle: with ids A, B, C in room order and C, A, B after shuffling, the
        // result is 1, 2, 0. The ids must be distinct; two equal ones would get the same number,
        // and IsGameRecordValid refuses such a table.
        var roomToGame = new int[Capacity];
        for (var a = 0; a < Capacity; a++)
        {
            for (var g = 0; g < shuffled.Length; g++)
            {
                if (shuffled[g] == clientId[a])
                {
                    roomToGame[a] = g;
                }
            }

            MatchLog.SLog("roomNum " + a + " = gameNum " + roomToGame[a]);
        }

        for (var g = 0; g < shuffled.Length; g++)
        {
            if (shuffled[g] == ownId)
            {
                localGamePlayerNumber = g;
            }
            else
            {
                client.SendMessage(true, shuffled[g] ?? throw new InvalidOperationException($"game player {g} has no participant id"), PayloadWrapper.Build(MatchTags.RES_INIT_GAME, new InitGameData(teams, roomToGame, g, map, Vector3.Zero)));
            }
        }

        // Runs after the other players' records have been sent, with the number found for this
        // device in the loop above.
        InitGame(new InitGameData(teams, roomToGame, localGamePlayerNumber, map, Vector3.Zero));
    }

    /// <summary>A game start that would index outside the tables, or not reorder them one to one, is refused.</summary>
    private bool IsGameRecordValid(InitGameData data, out string problem)
    {
        problem = string.Empty;
        var order = data.gamePlayersNumByRoomPlayersNum;
        // Tested first because the later branches read the order table.
        if (order is null || order.Length != Capacity || data.teamNums is null || data.teamNums.Length != Capacity)
        {
            problem = $"the record's tables do not have {Capacity} entries";
        }
        else if (order.Distinct().Count() != Capacity || order.Any(g => g < 0 || g >= Capacity))
        {
            problem = "the record's game player numbers are not 0 to " + (Capacity - 1) + " once each";
        }
        else if (data.gamePlayerNum < 0 || data.gamePlayerNum >= Capacity)
        {
            problem = "game player number " + data.gamePlayerNum + " is outside the room";
        }
        else if (data.map is < MAP_PAINTBALL or > MAP_VILLAGE2)
        {
            problem = "there is no map " + data.map;
        }

        // Only the first problem found is reported; an empty text means the record is accepted.
        return problem.Length == 0;
    }

    /// <summary>
    /// Called before and after the reordering, so the same i stands for a room player in the first
    /// listing and a game player in the second.
    /// </summary>
    private void LogTeams(string heading)
    {
        MatchLog.SLog(heading);
        for (var i = 0; i < Capacity; i++)
        {
            MatchLog.SLog("i: " + i + " name: " + playersName[i] + " team: " + playersTeamNumber[i]);
        }
    }
}
