using System.Globalization;
using Dwell.Engine;

namespace Dwell.App.Match;

/// <summary>
/// A line of words low in the view on a map: the round, the scores and the player's health, or what the round is
/// waiting for. The viewer's back button leaves the match for the lobby.
/// </summary>
public sealed class MatchHud : Behaviour
{
    public TextMesh? text;

    private (int Round, int Team1, int Team2, bool Running, bool Over, int Health, int Player, int Grenades) _state = (-1, 0, 0, false, false, 0, -2, 0);

    /// <summary>What the line says now, for this device's match.</summary>
    public static string Line(MultiplayerController? match)
    {
        if (match is null || match.localGamePlayerNumber < 0)
        {
            return "No match: open the team match from the menu.";
        }

        var scores = match.gameMode == MultiplayerController.GAMEMODE_TEAM
            ? string.Create(CultureInfo.InvariantCulture, $"Round {match.round} of {MultiplayerController.TEAM_ROUNDS}   Team 1: {match.team1Score}   Team 2: {match.team2Score}")
            : "Deathmatch";
        if (!match.isGameStart)
        {
            return scores + (match.haveSentEndRound || (match.round > 0 && match.hadMovedToSpawnPoint) ? "   Round over" : "   Waiting for every player");
        }

        var health = match.localPlayer ? match.localPlayer!.GetComponent<PlayerCombat>()?.health ?? 0f : 0f;
        var grenades = match.localPlayer ? match.localPlayer!.GetComponent<GrenadeThrower>()?.grenades ?? 0 : 0;
        var team = match.gameMode == MultiplayerController.GAMEMODE_TEAM ? string.Create(CultureInfo.InvariantCulture, $"   You: team {match.playersTeamNumber[match.localGamePlayerNumber]}") : string.Empty;
        return string.Create(CultureInfo.InvariantCulture, $"{scores}{team}   Health {health:0}{(health <= 0f ? " (down)" : string.Empty)}   Grenades {grenades}");
    }

    protected override void Update()
    {
        var match = MultiplayerController.instance;
        if (Device.Input.GetKeyUp(Key.Escape) && match is not null && match.localRoomPlayerNumber != -1)
        {
            match.LeaveRoom();
            return;
        }

        // The words are made again only when what they say changes.
        var health = match is not null && match.localPlayer ? (int)(match.localPlayer!.GetComponent<PlayerCombat>()?.health ?? 0f) : 0;
        var grenades = match is not null && match.localPlayer ? match.localPlayer!.GetComponent<GrenadeThrower>()?.grenades ?? 0 : 0;
        var state = match is null
            ? (-1, 0, 0, false, false, 0, -1, 0)
            : (match.round, match.team1Score, match.team2Score, match.isGameStart, match.haveSentEndRound || match.hadMovedToSpawnPoint, health, match.localGamePlayerNumber, grenades);
        if (text is not null && state != _state)
        {
            _state = state;
            text.Text = Line(match);
        }
    }
}
