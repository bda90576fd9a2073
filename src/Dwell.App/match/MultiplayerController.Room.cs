/*
 * Runs the room from creation to departure and keeps the per-player tables that the rest of the
 * controller indexes. The creator is room player 0; a joiner connects with number -1, asks for a
 * place, and gets its number and the room's size in reply. When the room is full, player 0 sends
 * everyone the tables of names, avatars and ids, and each device loads the avatars and shows the
 * screen for the mode. Each device then announces that it is ready, and player 0 starts the game
 * once all are. LeaveRoom undoes all this, so that another room can follow.
 */
using System.Collections;
using Dwell.Engine;

namespace Dwell.App.Match;

/// <summary>The room: sizing, creation and joining, the introduction and readiness handshakes, leaving, look-ups.</summary>
public sealed partial class MultiplayerController
{
    /// <summary>The smallest and largest rooms the match plays in.</summary>
    public const int MinRoomCapacity = 2;
    public const int MaxRoomCapacity = 4;

    /// <summary>
    /// Kept so that LeaveRoom can stop a download sequence or a delayed departure that is still
    /// pending.
    /// </summary>
    private Coroutine? _avatarRoutine;
    private Coroutine? _delayRoutine;

    public void InitializeRoomCapacity(int roomCapacity)
    {
        MatchLog.SLog("InitializeRoomCapacity(" + roomCapacity + ")");
        // A room of 4 gives 3 opponents, so loops over the players run from 0 to MaxOpponents
        // inclusive. The cast needs a capacity of at least 1; CreateRoomWithInvite and JoinRoom
        // check the range first.
        MaxOpponents = (uint)(roomCapacity - 1);
        MatchLog.SLog("MaxOpponents = " + MaxOpponents);
        InitArrayVariable();
    }

    public void InitArrayVariable()
    {
        MatchLog.SLog("MaxOpponents = " + MaxOpponents);
        var n = Capacity;
        // Must precede the new table: once it is replaced, the old characters could no longer be
        // reached to destroy them.
        DestroyRemoteCharacters();
        remoteCharacterObjects = new GameObject?[n];
        latestPlayerDatas = new PlayerGameData?[n];
        hasNewPlayerDatas = new bool[n];
        updatedLastFrame = new bool[n];
        clientId = new string?[n];
        playersReady = new bool[n];
        playersTeamNumber = new int[n];
        playersAvatar = new Texture2D?[n];
        playersAvatarUrl = new string?[n];
        playersName = new string?[n];
        tempGamePlayerNum = new int[n];
        isFinishLoadScene = new bool[n];
        for (var i = 0; i < n; i++)
        {
            // Starts with each room player number mapped to itself.
            tempGamePlayerNum[i] = i;
        }
    }

    /// <summary>Creates a room as room player 0; the service's invitation screen picks the others.</summary>
    public void CreateRoomWithInvite(int roomCapacity, uint mode)
    {
        MatchLog.SLog("CreateRoomWithInvite");
        if (!CheckRoom(nameof(CreateRoomWithInvite), roomCapacity, mode) || Client is not { } client)
        {
            return;
        }

        // Replaces all the tables, so it has to come before the local player's entries are
        // written; otherwise they would be lost.
        InitializeRoomCapacity(roomCapacity);
        localRoomPlayerNumber = 0;
        gameMode = mode;
        playersAvatarUrl[0] = client.UserAvatarUrl;
        playersName[0] = client.UserDisplayName;
        ApplyTeamDefaults();
        // Counts the creator and doubles as the next free room player number, so the first joiner
        // gets 1.
        playerCount = 1;
        // Comes last because the service may call the listener from here on, and OnRoomConnected
        // must already see number 0 to know that this device need not ask for a place.
        client.CreateWithInvitationScreen(MinOpponents, MaxOpponents, gameMode, MultiplayerListener.Instance);
    }

    /// <summary>A joiner takes the place room player 0 gave it.</summary>
    public void JoinRoom(int roomCapacity, uint mode, int roomPlayerNum)
    {
        MatchLog.SLog("JoinRoom");
        if (!CheckRoom(nameof(JoinRoom), roomCapacity, mode))
        {
            return;
        }

        // Number 0 belongs to the creator, so a joiner in a room of 4 may get 1, 2 or 3.
        if (roomPlayerNum < 1 || roomPlayerNum >= roomCapacity)
        {
            MatchLog.SLogError($"Error in JoinRoom ()\nroom player number {roomPlayerNum} does not fit a room of {roomCapacity}");
            return;
        }

        InitializeRoomCapacity(roomCapacity);
        localRoomPlayerNumber = roomPlayerNum;
        gameMode = mode;
        playersAvatarUrl[roomPlayerNum] = Client?.UserAvatarUrl;
        playersName[roomPlayerNum] = Client?.UserDisplayName;
        // Depends on both the new table and the mode set just before.
        ApplyTeamDefaults();
    }

    /// <summary>
    /// The room player number is still -1 at this point for a newcomer, which makes OnRoomConnected
    /// send the request for a place.
    /// </summary>
    public void ShowInvite()
    {
        MatchLog.SLog("ShowInvite");
        Client?.AcceptFromInbox(MultiplayerListener.Instance);
    }

    public void SendReady()
    {
        if (localRoomPlayerNumber == -1)
        {
            return;
        }

        MatchLog.SLog("SendReady ()");
        // The device marks itself, so that IsAllReady counts it without relying on its own
        // message.
        playersReady[localRoomPlayerNumber] = true;
        Client?.SendMessageToAll(true, PayloadWrapper.Build(MatchTags.READY, localRoomPlayerNumber));
        // Player 0 may be the last to get ready, in which case no further message would trigger
        // the start. OnReady covers the case where another player is last.
        if (localRoomPlayerNumber == 0 && IsAllReady())
        {
            SendInitGame();
        }
    }

    /// <summary>
    /// False without a place in a room; otherwise every slot up to the capacity must be ready, so
    /// an unfilled slot holds the start back.
    /// </summary>
    public bool IsAllReady()
    {
        if (localRoomPlayerNumber == -1)
        {
            return false;
        }

        for (var i = 0; i <= MaxOpponents; i++)
        {
            if (!playersReady[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Tells the others, leaves the room, forgets the match and goes back to the lobby's index.</summary>
    public void LeaveRoom()
    {
        // Read before the reset below. The game number takes precedence, and the room number
        // serves while the game has not given one.
        var number = localGamePlayerNumber != -1 ? localGamePlayerNumber : localRoomPlayerNumber;
        // Has to go out before the room is left and while the number is still known.
        Client?.SendMessageToAll(true, PayloadWrapper.Build(MatchTags.REQ_LEAVE_ROOM, number));
        Client?.LeaveRoom();
        DestroyRemoteCharacters();
        playerCount = 0;
        round = 0;
        team1Score = 0;
        team2Score = 0;
        localRoomPlayerNumber = -1;
        map = 0;
        isFinishSelectTeam = false;
        isGameStart = false;
        haveSentEndRound = false;
        hadMovedToSpawnPoint = false;
        localGamePlayerNumber = -1;
        // Lets the component search run the gameplay set-up once more in the next match.
        firstTimeFoundAllComponent = true;
        // MaxOpponents is not reset, so the fresh tables keep the size of the room just left.
        InitArrayVariable();
        StopRoutine(ref _avatarRoutine);
        // Cancels a delayed departure still waiting, which would otherwise leave whatever room the
        // device is in by then.
        StopRoutine(ref _delayRoutine);
        if (MatchScenes.InLobby(Device))
        {
            RoomSetupUiController.instance?.SetUiState(RoomSetupUiController.STATE_INDEX);
        }
        else
        {
            // The lobby opens at its index when its user is signed in.
            MatchScenes.LoadLobby(Device);
        }
    }

    public void LeaveRoomWithDelay(float delay) => _delayRoutine = StartCoroutine(LeaveRoomAfter(delay));

    public void RemovePlayerFromGame(int otherPlayerNumber)
    {
        try
        {
            var remote = remoteCharacterObjects[otherPlayerNumber];
            if (remote)
            {
                Destroy(remote);
            }

            remoteCharacterObjects[otherPlayerNumber] = null;
            // With the state gone, CheckInitRemoteCharacter does not rebuild the character unless
            // a new record arrives.
            latestPlayerDatas[otherPlayerNumber] = null;
        }
        catch (IndexOutOfRangeException e)
        {
            // Reached with -1 when OnPeersDisconnected passes an id that GetPlayerNumber could not
            // find, so one unknown id does not stop the removal of the others.
            MatchLog.SLogError("Error in RemovePlayerFromGame(" + otherPlayerNumber + ")\n" + e.Message);
        }
    }

    /// <summary>
    /// Returns -1 after logging when the id is unknown; the result must be checked before it is
    /// used as an index.
    /// </summary>
    public int GetPlayerNumber(string playerId)
    {
        var index = Array.IndexOf(clientId, playerId);
        if (index < 0)
        {
            MatchLog.SLogError("Error: player Id not match (" + playerId + ")");
        }

        return index;
    }

    public string GetClientId(int playerNum)
    {
        if (playerNum >= 0 && playerNum < clientId.Length && clientId[playerNum] is { } id)
        {
            MatchLog.SLog("Player: " + playerNum + " Name: " + playersName[playerNum] + " ID: " + id);
            return id;
        }

        MatchLog.SLogError("Error: Client Id not found (" + playerNum + ")");
        return string.Empty;
    }

    /// <summary>Downloads the missing avatars one after another, then shows the mode's lobby screen.</summary>
    public IEnumerator LoadAvatarImageAllThenChangeUi()
    {
        // The room player number is set by CreateRoomWithInvite or JoinRoom; until then the avatar
        // tables are not yet sized for the room.
        while (localRoomPlayerNumber == -1)
        {
            MatchLog.SLog("LoadAvatarImageAllThenChangeUi() before JoinRoom() >>> wait");
            yield return null;
        }

        for (var i = 0; i <= MaxOpponents && i < playersAvatar.Length; i++)
        {
            if (playersAvatar[i] is null)
            {
                MatchLog.SLog("Start LoadAvatarImage(" + i + ")");
                var download = AvatarImages.Start(Device, playersAvatarUrl[i]);
                yield return download;
                MatchLog.SLog("Finish LoadAvatarImage(" + i + ")");
                // The table may have been replaced by a smaller one during the download, so the
                // index is checked again after the wait.
                if (i < playersAvatar.Length)
                {
                    playersAvatar[i] = AvatarImages.Texture(Device, download, i);
                }
            }
        }

        for (var i = 0; i < playersAvatar.Length; i++)
        {
            if (playersAvatar[i] is null)
            {
                MatchLog.SLog("playersAvatar [" + i + "] == null)");
            }
        }

        // Reached even when some avatars are still missing, so a failed picture does not keep the
        // player from the lobby screen.
        SetRoomUiByGameMode(gameMode);
    }

    public void SetRoomUiByGameMode(uint mode)
    {
        var ui = RoomSetupUiController.instance;
        switch (mode)
        {
            case GAMEMODE_TEAM:
                // The team screen is opened first and then filled with the current teams.
                ui?.SetUiState(RoomSetupUiController.STATE_SELECT_TEAM);
                ui?.RefreshTeam();
                break;
            case GAMEMODE_DEATHMATCH:
                ui?.SetUiState(RoomSetupUiController.STATE_VR_READY);
                break;
            default:
                MatchLog.SLogError("Error SetRoomUiByGameMode (" + mode + "): unmatched gameMode");
                break;
        }
    }

    internal void OnRoomConnected(bool success)
    {
        MatchLog.SLog("OnRoomConnected: " + success);
        // Only a joiner still has -1 here. The request goes to everyone, as the joiner does not
        // know which participant is player 0; the others ignore it in OnReqInitRoom.
        if (success && localRoomPlayerNumber == -1 && Client is { } client)
        {
            MatchLog.SLog("Send REQ_INIT_ROOM");
            client.SendMessageToAll(true, PayloadWrapper.Build(MatchTags.REQ_INIT_ROOM, new ReqInitRoomData(client.UserDisplayName, client.UserAvatarUrl)));
        }
    }

    internal void OnPeersDisconnected(string[] participantIds)
    {
        MatchLog.SLog("OnPeersDisconnected: " + string.Join(", ", participantIds));
        // Before the game starts there are no remote characters in play to remove, so a
        // disconnection is only logged.
        if (!isGameStart)
        {
            return;
        }

        foreach (var id in participantIds)
        {
            RemovePlayerFromGame(GetPlayerNumber(id));
        }
    }

    private void OnReqInitRoom(ReqInitRoomData data, string senderId)
    {
        if (localRoomPlayerNumber != 0 || Client is not { } client)
        {
            return;
        }

        var k = playerCount;
        // Joiners are stored from index 1 up, so a sender found there already has its place.
        if (k >= Capacity || Array.IndexOf(clientId, senderId) > 0)
        {
            // The service admits no more than the room holds; a surplus or repeated request changes nothing.
            MatchLog.SLogError($"Error in OnReqInitRoom ()\nrequest from {senderId} refused: {playerCount} of {Capacity} players are registered");
            return;
        }

        // Sends the capacity, not the opponent count: with 3 opponents the joiner receives 4, the
        // value JoinRoom expects.
        client.SendMessage(true, senderId, PayloadWrapper.Build(MatchTags.RES_INIT_ROOM, new InitRoomData(MaxOpponents + 1, k, (int)gameMode)));
        playersName[k] = data.playerName;
        playersAvatarUrl[k] = data.avatarURL;
        clientId[k] = senderId;
        playerCount++;
        // True once per room, since later requests are refused above. The tables go out only now
        // because they are complete only now.
        if (playerCount == Capacity)
        {
            StartAvatarRoutine();
            client.SendMessageToAll(true, PayloadWrapper.Build(MatchTags.ROOM_INTRODUCTION, new RoomMemberIntroductionData(playersName, playersAvatarUrl, clientId)));
        }
    }

    private void OnResInitRoom(InitRoomData data, string senderId) =>
        JoinRoom((int)data.roomCapacity, (uint)data.gameMode, data.roomPlayerNum);

    private void OnRoomIntroduction(RoomMemberIntroductionData data, string senderId)
    {
        if (localRoomPlayerNumber <= 0)
        {
            // Room player 0 wrote the introduction; a device not yet given its place cannot size for it.
            MatchLog.SLogError($"Error in OnRoomIntroduction ()\nintroduction from {senderId} ignored: room player number {localRoomPlayerNumber}");
            return;
        }

        // A missing table has a null length, which differs from the capacity and is refused as
        // well. The check matters because these arrays replace the local ones and are then indexed
        // by player number.
        if (data.memberId?.Length != Capacity || data.memberNames?.Length != Capacity || data.memberAvatars?.Length != Capacity)
        {
            MatchLog.SLogError($"Error in OnRoomIntroduction ()\nintroduction from {senderId} ignored: its tables do not have {Capacity} entries");
            return;
        }

        clientId = data.memberId;
        playersName = data.memberNames;
        playersAvatarUrl = data.memberAvatars;
        StartAvatarRoutine();
    }

    private void OnReady(int n, string senderId)
    {
        playersReady[n] = true;
        // Also supplies the id of player 0, whose entry CreateRoomWithInvite leaves empty.
        clientId[n] = senderId;
        if (localRoomPlayerNumber == 0 && IsAllReady())
        {
            SendInitGame();
        }
    }

    /// <summary>
    /// In a team match everyone starts in team 1 until teams are chosen; in other modes -1 stands
    /// for no team.
    /// </summary>
    private void ApplyTeamDefaults() => Array.Fill(playersTeamNumber, gameMode == GAMEMODE_TEAM ? 1 : -1);

    private static bool CheckRoom(string operation, int roomCapacity, uint mode)
    {
        if (roomCapacity is < MinRoomCapacity or > MaxRoomCapacity)
        {
            MatchLog.SLogError($"Error in {operation} ()\na room holds {MinRoomCapacity} to {MaxRoomCapacity} players, not {roomCapacity}");
            return false;
        }

        // Three players pass the range check above but cannot form equal teams, so 3 is accepted
        // for a deathmatch only.
        if (mode == GAMEMODE_TEAM && roomCapacity != 2 && roomCapacity != 4)
        {
            MatchLog.SLogError($"Error in {operation} ()\na team match holds 2 or 4 players, not {roomCapacity}");
            return false;
        }

        if (mode is not (GAMEMODE_TEAM or GAMEMODE_DEATHMATCH))
        {
            MatchLog.SLogError($"Error in {operation} ()\nunknown game mode {mode}");
            return false;
        }

        return true;
    }

    private IEnumerator LeaveRoomAfter(float delay)
    {
        yield return new WaitForSeconds(delay);
        LeaveRoom();
    }

    private void StartAvatarRoutine()
    {
        // A sequence still running is stopped first, so two never fill the table and switch the
        // screen side by side.
        StopRoutine(ref _avatarRoutine);
        _avatarRoutine = StartCoroutine(LoadAvatarImageAllThenChangeUi());
    }

    private void StopRoutine(ref Coroutine? routine)
    {
        StopCoroutine(routine);
        // Clearing the caller's handle keeps a later call from stopping the same routine again.
        routine = null;
    }

    /// <summary>
    /// Leaves the slots filled; both callers go on to replace the whole table.
    /// </summary>
    private void DestroyRemoteCharacters()
    {
        foreach (var remote in remoteCharacterObjects)
        {
            if (remote)
            {
                Destroy(remote);
            }
        }
    }
}
