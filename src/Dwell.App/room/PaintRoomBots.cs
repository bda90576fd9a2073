/*
 * Adds as many bots as the controller's minPlayers, each with the lobby scene and a PaintBot, then
 * starts this device's own quick match. Without a controller or bot service it only logs a
 * warning.
 */
using Dwell.App.Bots;
using Dwell.App.Scenes;
using Dwell.Engine;

namespace Dwell.App.Room;

/// <summary>"Fill with bots" in the paint lobby: bots open the lobby and quick-match with this device.</summary>
public sealed class PaintRoomBots : Behaviour
{
    public void FillWithBots()
    {
        var controller = GameObject.Find("multiplayerController")?.GetComponent<multiplayerController>();
        if (controller is null || Device.Services.Get<Match.BotClientSource>() is null)
        {
            Log.Warning("Fill with bots: no room service for bots on this device");
            return;
        }

        var host = BotHost.Of(Device);
        for (var i = 0; i < controller.minPlayers; i++)
        {
            // Numbering follows the host's current count, so with two bots present the next is
            // Painter 3.
            host.Add($"Painter {host.Bots.Count + 1}", bot =>
            {
                bot.Scenes.LoadNow(SceneNames.PaintLobby);
                new GameObject("PaintBot").AddComponent<PaintBot>();
            });
        }

        controller.quickMatch();
    }
}
