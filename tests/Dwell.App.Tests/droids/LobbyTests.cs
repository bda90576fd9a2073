/*
 * Takes a single device through the droids menu, the lobby and a game with a bot, and checks that
 * the GameManager keeps quiet once the player has left for another scene. The scenes are really
 * loaded and the menu's own methods are called in the order a player would trigger them. Between
 * those calls frames are run, because loading, joining and playing need time to take effect.
 */
using Dwell.App.Droids;
using Dwell.App.Scenes;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Tests.Droids;

public sealed class LobbyTests
{
    [Fact]
    public void AHostAloneAddsABotThatJoinsThroughTheLobbyAndPlays()
    {
        using var rig = new DroidsRig();
        var (host, log) = rig.Add("host", 4);
        host.Scenes.LoadNow(SceneNames.DroidsMenu);
        host.Run(2, DroidsRig.Frame);
        Multiplayer lobby = null!;
        DroidsRig.In(host, () =>
        {
            EngineObject.FindObjectOfType<MainMenuEvents>()!.CreateRoom();
            lobby = EngineObject.FindObjectOfType<Multiplayer>(includeInactive: true)!;
            // The room gets its name before StartMultiplayer, and the bot is added after it, so
            // that there is a room for the bot to join.
            lobby.roomNameField!.Text = "Den";
            lobby.StartMultiplayer();
            EngineObject.FindObjectOfType<DroidsBots>(includeInactive: true)!.AddBot();
        });
        // The lobby list holds one toggle for each player who is waiting, so a count of 1 means
        // that the bot's request has arrived.
        int Waiting() => DroidsRig.In(host, () => lobby.lobbyListArea!.GetComponentsInChildren<Toggle>().Length);
        DroidsRig.RunUntil([host], () => Waiting() == 1, 10f);

        DroidsRig.In(host, lobby.EnterRoom);
        DroidsRig.RunUntil([host], () => DroidsRig.In(host, () => GameManager.Instance!.Level == 1), 10f);
        DroidsRig.RunAll([host], 1f);
        var bot = DroidsRig.In(host, () => PlayerInfo.AllPlayers.Single(p => !p.IsLocal));
        var droid = DroidsRig.In(host, () => GameManager.Instance!.LevelManager!.GetPlayerObject(bot.DeviceId)!);
        // Taken after a second of play. The six seconds that follow leave the bot several turns in
        // which to move.
        var start = droid.Transform.Position;
        DroidsRig.RunAll([host], 6f);

        Assert.Equal("Bot 1", bot.Name);
        Assert.Equal(1, DroidsRig.In(host, () => DroidsBots.Count));
        Assert.NotEqual(start, droid.Transform.Position);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);

        // Back in the droids menu after the game, the bots are gone.
        DroidsRig.In(host, () => GameManager.Instance!.StopPlaying());
        DroidsRig.RunAll([host], 0.2f);
        Assert.Equal(0, DroidsRig.In(host, () => DroidsBots.Count));
    }

    [Fact]
    public void TheGameManagerStaysIdleInTheScenesOfOtherExperiences()
    {
        using var rig = new DroidsRig();
        var (device, log) = rig.Add("player", 4);
        device.Scenes.LoadNow(SceneNames.DroidsMenu);
        device.Run(2, DroidsRig.Frame);
        DroidsRig.In(device, () => device.Scenes.LoadScene(SceneNames.Title));
        device.Run(2, DroidsRig.Frame);
        // Drops what the menu and the scene change logged, so the checks below judge just the 120
        // frames in the title scene.
        log.Clear();

        device.Run(120, DroidsRig.Frame);

        Assert.Equal(1, device.Scenes.ActiveScene.BuildIndex);
        // The manager outlives the change of scene, so it is idle there and not merely gone.
        Assert.NotNull(DroidsRig.In(device, () => GameManager.Instance));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("impl is null", StringComparison.Ordinal) || l.Message.Contains("Zapped", StringComparison.Ordinal) || l.Level == LogLevel.Error);
    }
}
