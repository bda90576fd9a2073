/*
 * Forwards lobby button presses to the controller that is live at that moment, looked up anew
 * through Match, so no reference has to outlast a scene load. Without a controller, Match logs an
 * error and the press has no further effect.
 */
using Dwell.Engine;

namespace Dwell.App.Match;

/// <summary>The lobby buttons' way to the match controller: each operation acts on the live controller.</summary>
public sealed class MultiplayerControllerMapper : Behaviour
{
    private static MultiplayerController? Match
    {
        get
        {
            var match = MultiplayerController.instance;
            if (match is null)
            {
                MatchLog.SLogError("Error in MultiplayerControllerMapper\nthere is no match controller");
            }

            return match;
        }
    }

    public void SelectMap(int map)
    {
        if (Match is not { } match)
        {
            return;
        }

        match.SelectMap(map);
        // The stored map shows whether the choice was taken: the mode page opens only when it
        // equals the requested map, which includes choosing the current map again.
        if (match.map == map)
        {
            RoomSetupUiController.instance?.SetUiState(RoomSetupUiController.STATE_SELECT_MODE);
        }
    }

    public void ShowInvite() => Match?.ShowInvite();

    public void CreateRoomDeathmatch(int roomCapacity) => Match?.CreateRoomWithInvite(roomCapacity, MultiplayerController.GAMEMODE_DEATHMATCH);

    public void CreateRoomTeam(int roomCapacity) => Match?.CreateRoomWithInvite(roomCapacity, MultiplayerController.GAMEMODE_TEAM);

    public void SwitchTeam() => Match?.SwitchTeam();

    public void SendFinishSelectTeam() => Match?.SendFinishSelectTeam();

    public void SendReady() => Match?.SendReady();

    public void LeaveRoom() => Match?.LeaveRoom();
}
