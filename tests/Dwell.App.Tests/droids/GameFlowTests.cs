/*
 * Plays whole games on simulated devices that run side by side, and checks that what the host does
 * shows up alike on a joiner. In the two-device tests rig.Game returns the host at index 0 and the
 * joiner at index 1, already past the lobby. A device's GameManager, PlayerInfo and scene are
 * looked up inside DroidsRig.In, which picks the device the lookup is for. Time passes as the
 * devices are stepped, so a change on the host needs both devices to run before the joiner can be
 * checked. The last test hands the whole run to DroidsSimulation and compares the digests it
 * reports.
 */
using System.Numerics;
using Dwell.App.Droids;
using Dwell.Engine;

namespace Dwell.App.Tests.Droids;

/// <summary>A host and a joiner that met in the lobby, on the in-process nearby network; the bots are off.</summary>
public sealed class GameFlowTests
{
    /// <summary>
    /// Only the lookup of the instance runs inside the device. Callers that go on to search the
    /// scene or start a level wrap that call in DroidsRig.In again.
    /// </summary>
    private static GameManager Manager(Device d) => DroidsRig.In(d, () => GameManager.Instance!);

    [Fact]
    public void TheLobbyAcceptsBeforeTheGameExistsAndBothDevicesStartLevelOneAlikeWithHealthTen()
    {
        using var rig = new DroidsRig();
        var game = rig.Game(joiners: 1);
        var (host, joiner) = (game[0].Device, game[1].Device);

        Assert.True(game[1].Log.Contains("OnRoomJoined Called status: Accepted"));
        Assert.True(game[1].Log.Contains("Initializing using Connecting"));
        Assert.DoesNotContain(game[1].Log.Lines, l => l.Message.StartsWith("Error in UpdateGameStateFromData", StringComparison.Ordinal));
        Assert.Equal(Manager(host).LevelManager!.LevelDigest, Manager(joiner).LevelManager!.LevelDigest);
        // Ordering by device id gives both devices the same order, so the two strings can be
        // compared directly.
        string Scores(Device d) => DroidsRig.In(d, () => string.Join(",", PlayerInfo.AllPlayers.OrderBy(p => p.DeviceId).Select(p => p.Name + "=" + p.Score)));
        // Which device id sorts first is not fixed, so both sides are sorted by their text before
        // they meet the literal.
        Assert.Equal("host=10,joiner1=10".Split(',').Order(), Scores(host).Split(',').Order());
        Assert.Equal(Scores(host), Scores(joiner));
        Assert.True(Manager(joiner).Connected);
        Assert.All(game, d => Assert.DoesNotContain(d.Log.Lines, l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void WithAJoinerTheHostsPlayersTurnLastsTheFullTwoSeconds()
    {
        using var rig = new DroidsRig();
        var game = rig.Game(joiners: 1);
        var host = game[0].Device;
        var rules = (LocalGameManager)Manager(host).ManagerImpl!;
        bool Turn() => DroidsRig.In(host, () => rules.PlayersTurn);
        // Waits for the running turn to end and then for the next to begin, so the count starts at
        // the beginning of a turn. Starting in the middle of one would measure too little.
        DroidsRig.RunUntil([host, game[1].Device], () => !Turn(), 5f);
        DroidsRig.RunUntil([host, game[1].Device], Turn, 5f);

        // The host's own move is already used up, so a turn that ended as soon as the local player
        // moved would give a much smaller count than two seconds.
        DroidsRig.In(host, () => PlayerInfo.LocalPlayer!.Moved = true);
        var frames = 0;
        // The cap of 600 frames keeps a turn that never ends from hanging the run.
        while (Turn() && frames < 600)
        {
            host.Step(DroidsRig.Frame);
            game[1].Device.Step(DroidsRig.Frame);
            frames++;
        }

        Assert.InRange(frames * DroidsRig.Frame, 1.95f, 2.05f);
    }

    /// <summary>
    /// Level 1 is the level without enemies, so nothing has to be cleared before its exit, which
    /// starts inactive, can open.
    /// </summary>
    [Fact]
    public void ALevelWithoutEnemiesOpensItsExitOnTheFirstEnemiesTurnOnEveryDevice()
    {
        using var rig = new DroidsRig();
        var game = rig.Game(joiners: 1);
        var devices = game.Select(g => g.Device).ToList();
        string Exit(Device d) => DroidsRig.In(d, () => Manager(d).LevelManager!.ExitObject!.Name);
        bool Open(Device d) => DroidsRig.In(d, () => Manager(d).LevelManager!.ExitObject!.ActiveSelf);
        // An object's name is made from its tile set and cell, so equal names mean that the exits
        // lie in the same cell.
        Assert.Equal(Exit(devices[0]), Exit(devices[1]));

        // The wait watches the host alone. The half second after it gives the change time to reach
        // the joiner.
        DroidsRig.RunUntil(devices, () => Open(devices[0]), 3f);
        DroidsRig.RunAll(devices, 0.5f);

        Assert.True(Open(devices[1]));
    }

    [Fact]
    public void AJoinerDiscardsItsBoardAndReloadsWhenTheHostMovesToANewLevel()
    {
        using var rig = new DroidsRig();
        var game = rig.Game(joiners: 1);
        var devices = game.Select(g => g.Device).ToList();
        // A level may hold gems, power-ups or both, so the first object of either tag will do. The
        // reference is kept to see what becomes of it after the reload.
        var oldDrop = DroidsRig.In(devices[1], () => GameObject.FindGameObjectsWithTag("powerup").Concat(GameObject.FindGameObjectsWithTag("gem")).First());

        DroidsRig.In(devices[0], () => Manager(devices[0]).StartNextLevel());
        DroidsRig.RunUntil(devices, () => DroidsRig.In(devices[1], () => Manager(devices[1]).Level) == 2, 5f);
        DroidsRig.RunAll(devices, 0.5f);

        Assert.True(game[1].Log.Contains("Going from level 1 to 2"));
        // The variable still holds a reference. The GameObject itself converts to false once it
        // has been destroyed.
        Assert.False(oldDrop, "the old level's objects went with the old scene");
        Assert.Equal(Manager(devices[0]).LevelManager!.LevelDigest, Manager(devices[1]).LevelManager!.LevelDigest);
        Assert.Equal(3, DroidsRig.In(devices[1], () => GameObject.FindGameObjectsWithTag("enemy").Length));
    }

    [Fact]
    public void AnEnemyTheHostRemovesExplodesOnTheJoinerAndStaysInViewThere()
    {
        using var rig = new DroidsRig();
        var game = rig.Game(joiners: 1);
        var devices = game.Select(g => g.Device).ToList();
        // Level 1 has no enemies, so the game moves on to level 2, and the joiner gets half a
        // second to finish building it.
        DroidsRig.In(devices[0], () => Manager(devices[0]).StartNextLevel());
        DroidsRig.RunUntil(devices, () => DroidsRig.In(devices[1], () => Manager(devices[1]).Level) == 2, 5f);
        DroidsRig.RunAll(devices, 0.5f);
        var name = DroidsRig.In(devices[0], () =>
        {
            var enemy = GameObject.FindGameObjectsWithTag("enemy").First();
            // Switching off the controller is all that is done to the enemy here. Taking it out of
            // the scene is left to the host's running game.
            enemy.GetComponent<EnemyController>()!.Enabled = false;
            return enemy.Name;
        });

        DroidsRig.RunUntil(devices, () => DroidsRig.In(devices[0], () => GameObject.Find(name)) is null, 5f);
        // The time covers both the message to the joiner and the explosion there, because the
        // check below wants the animator in its final state.
        DroidsRig.RunAll(devices, 1.5f);

        // Looked up by the host's name for it, which works because both devices name an object
        // after its set and cell.
        var onJoiner = DroidsRig.In(devices[1], () => Manager(devices[1]).LevelManager!.Find(name)!);
        Assert.True(onJoiner.ActiveSelf);
        Assert.True(DroidsRig.In(devices[1], () => onJoiner.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName(EnemyController.DeadState)));
    }

    [Fact]
    public void AStateForYetAnotherLevelWhileOneIsBeingBuiltWinsAndNothingIsBuiltIntoTheOldScene()
    {
        using var rig = new DroidsRig();
        var game = rig.Game(joiners: 1);
        var joiner = game[1].Device;
        var wire = new DroidsWire();
        // Builds a host's message by hand. The drop's name tells the levels apart, since its
        // position is the same in both, and the single change stands for news about the board that
        // is being left.
        byte[] StateOf(int level, string drop) => wire.Serialize(new GameManager.GameDataMessage
        {
            gameState = new GameManager.GameStateData
            {
                level = level,
                phase = GameManager.GameStateData.Phase.Initializing,
                levelData = [new ItemState { enabled = true, name = drop, tileSetName = ItemState.DropTileSet, Position = new Vector3(2, 2, 0) }],
            },
            changes = [new ItemState { name = "Drops_9_9", tileSetName = ItemState.DropTileSet, enabled = true }],
        });

        // Both messages arrive within one call, with no frame between them, so level 5 is still
        // being built when level 6 comes in.
        DroidsRig.In(joiner, () =>
        {
            Manager(joiner).UpdateGameStateFromData(StateOf(5, "Drops_5_5"));
            Manager(joiner).UpdateGameStateFromData(StateOf(6, "Drops_6_6"));
        });
        joiner.Run(3, DroidsRig.Frame);

        Assert.Equal(6, Manager(joiner).Level);
        Assert.True(game[1].Log.Contains("Level 6 arrived while level 5 is being built; building 6 instead"));
        Assert.True(game[1].Log.Contains("Skipping 1 changes for the level being left"));
        // The creation log is checked as well as the final board, because an object built for
        // level 5 and then thrown away would leave no other trace.
        Assert.DoesNotContain(game[1].Log.Lines, l => l.Message == "Creating Drops_5_5 at <2, 2, 0>");
        Assert.NotNull(DroidsRig.In(joiner, () => Manager(joiner).LevelManager!.Find("Drops_6_6")));
    }

    [Fact]
    public void AJoinerWhoseHostGoesAwaySaysSo()
    {
        using var rig = new DroidsRig();
        var game = rig.Game(joiners: 1);
        // The room that the joiner entered carries the host's endpoint id, which is what the
        // network needs to cut the connection.
        var hostEndpoint = DroidsRig.In(game[1].Device, () => Manager(game[1].Device).Room!.EndpointId);

        rig.Network.DropEndpoint(hostEndpoint);
        DroidsRig.RunAll([game[1].Device], 1f);

        var gameOver = DroidsRig.In(game[1].Device, () => Manager(game[1].Device).GameOverText!);
        Assert.True(gameOver.Enabled);
        Assert.Equal("Game Over\nThe host left the game", gameOver.Value);
        Assert.False(Manager(game[1].Device).Connected);
    }

    [Fact]
    public void TheSimulationPlaysTwoLevelsAndEveryDeviceAgrees()
    {
        // The fixed seed makes the run repeatable. With three devices, the first one's digest is
        // the measure for the other two.
        var result = new DroidsSimulation { Devices = 3, Levels = 2, Seed = 21 }.Run();

        Assert.True(result.Success, result.ToString());
        Assert.All(result.Devices, d => Assert.Equal(result.Devices[0].Digests[2], d.Digests[2]));
    }
}
