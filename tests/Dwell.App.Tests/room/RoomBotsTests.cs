/*
 * Checks bots in shared rooms, from the button that brings them in to the way out that sends them
 * off, and the room simulation under loss. The room tests follow one path: add a device to the
 * fixture, pump until its client is authenticated, invoke the bots button, then pump until the
 * room is connected. Time moves only while the fixture pumps, so a result is looked for only after
 * enough frames have run. The simulation test builds its own RoomSimulation and leaves the fixture
 * idle.
 */
using System.Globalization;
using System.Numerics;
using Dwell.App.Bots;
using Dwell.App.Room;
using Dwell.App.Scenes;
using Dwell.App.Scenes.Room;
using Dwell.Engine;
using Dwell.Engine.UI;
using static Dwell.App.Tests.Room.SharedRoomFixture;

namespace Dwell.App.Tests.Room;

public sealed class RoomBotsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's
    /// devices, rooms or bots.
    /// </summary>
    private readonly SharedRoomFixture _room = new();

    public void Dispose() => _room.Dispose();

    [Theory]
    [InlineData(SceneNames.Player1, 2)]
    [InlineData(SceneNames.Player3, 4)]
    public void FillWithBotsMakesARoomWhoseBotsWalkTheirAvatars(string scene, int players)
    {
        var me = _room.Add("Ada Sun 11", scene);
        Assert.True(_room.PumpUntil(() => Client(me).IsAuthenticated));
        using (me.Device.Enter())
        {
            var button = me.Device.RootObjects.SelectMany(r => r.GetComponentsInChildren<Button>()).Single(b => b.Name == SharedRoomScene.BotsButton);
            button.OnClick.Invoke();
        }

        Assert.True(_room.PumpUntil(() => Client(me).IsRoomConnected()));
        Assert.Equal(players, Client(me).GetConnectedParticipants().Count);
        // The participants include this device's own player, so there is one bot fewer: 4
        // participants in Player3 mean 3 bots.
        Assert.Equal(players - 1, BotHost.Of(me.Device).Bots.Count);
        // Avatars are named by position, "0" up to players - 1, and may appear some frames after
        // the room connects, hence the second wait.
        Assert.True(_room.PumpUntil(() => Enumerable.Range(0, players).All(p => Find(me, Name(p)) is not null)));

        var own = Prefs(me);
        // Skips the device's own avatar: with own position 0 this picks 1, otherwise 0.
        var bot = Enumerable.Range(0, players).First(p => p != own);
        var start = Find(me, Name(bot))!.Transform.Position;
        // 600 frames are 10 seconds; only the straight distance between start and end counts, not
        // the path walked.
        _room.Pump(600);
        Assert.True(Vector3.Distance(start, Find(me, Name(bot))!.Transform.Position) > 1f, "a bot's avatar walks, as this device sees it");
        Assert.DoesNotContain(me.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>The room's way back to the hub takes the device out of the room, and the bots it brought go with it.</summary>
    [Theory]
    [InlineData(SceneNames.Player1)]
    [InlineData(SceneNames.CinemaOrvel3P)]
    public void GoingBackToTheHubFromARoomLeavesItAndSendsItsBotsAway(string scene)
    {
        var me = _room.Add("Ada Sun 11", scene);
        Assert.True(_room.PumpUntil(() => Client(me).IsAuthenticated));
        Click(me, b => b.Name == SharedRoomScene.BotsButton);
        Assert.True(_room.PumpUntil(() => Client(me).IsRoomConnected()));
        Assert.NotEmpty(BotHost.Of(me.Device).Bots);

        Click(me, b => b.Name == SharedRoomScene.BackButton && b.GetComponentInParent<Canvas>()!.Name == "RoomControls");
        Assert.True(_room.PumpUntil(() => me.Device.Scenes.ActiveScene.Name == SceneNames.Walk));
        // Two more seconds let the leave run its course before the client and the bots are
        // checked.
        _room.Pump(120);
        Assert.False(Client(me).IsRoomConnected());
        Assert.Empty(BotHost.Of(me.Device).Bots);
        Assert.DoesNotContain(me.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(2, 0.0)]
    [InlineData(5, 0.3)]
    public void TheRoomSimulationAgreesWithTheOwnersUnderLoss(int devices, double loss)
    {
        var result = new RoomSimulation { Devices = devices, Loss = loss, WalkSeconds = 8f, Seed = 3 }.Run();
        Assert.True(result.Agree, result.ToString());
        Assert.Equal(devices, result.Report.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    private static void Click(TestDevice t, Func<Button, bool> which)
    {
        using (t.Device.Enter())
        {
            // Single throws unless exactly one button matches, so a predicate must be narrow
            // enough to tell apart buttons that share a name.
            t.Device.RootObjects.SelectMany(r => r.GetComponentsInChildren<Button>()).Single(which).OnClick.Invoke();
        }
    }

    private static int Prefs(TestDevice t)
    {
        using (t.Device.Enter())
        {
            return Engine.Prefs.GetInt(OrvelNetworkManager.MyPlayerPosKey);
        }
    }

    private static string Name(int p) => p.ToString(CultureInfo.InvariantCulture);
}
