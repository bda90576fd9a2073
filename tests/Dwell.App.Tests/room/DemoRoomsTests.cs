/*
 * Plays the joystick and paint rooms on simulated devices that share one fixture, and checks what
 * one device shows of another player's moves. The room tests add devices, pump frames until a
 * condition holds and read scene components through Get, so set-up or sign-in comes first, then
 * input, then a comparison once messages have had frames to travel. The message theory needs no
 * room: it builds the components on a lone TestDevice and hands them bytes. xUnit creates a new
 * class instance per test case, so no room state carries over between cases.
 */
using System.Numerics;
using System.Text;
using Dwell.App.Room;
using Dwell.App.Scenes;
using Dwell.Engine;
using static Dwell.App.Tests.Room.SharedRoomFixture;

namespace Dwell.App.Tests.Room;

public sealed class DemoRoomsTests : IDisposable
{
    private readonly SharedRoomFixture _room = new(fillWindow: 0.1);

    public void Dispose() => _room.Dispose();

    /// <summary>
    /// The search takes no device argument, so the device has to be entered first for its own scene
    /// to be searched. A missing component still comes back as null despite the "!", and surfaces
    /// as a NullReferenceException in the caller.
    /// </summary>
    private static T Get<T>(TestDevice t)
        where T : Component
    {
        using (t.Device.Enter())
        {
            return EngineObject.FindObjectOfType<T>()!;
        }
    }

    [Fact]
    public void InTheJoystickRoomEachPeerGetsOneCopyThatFollowsItsSliders()
    {
        var a = _room.Add("Ada Sun 11", SceneNames.JoystickRoom);
        var b = _room.Add("Bo Rain 22", SceneNames.JoystickRoom);
        Assert.True(_room.PumpUntil(() => Get<ControlScript>(a).player is not null && Get<ControlScript>(b).player is not null));
        var aId = Client(a).GetSelf()!.ParticipantId;
        // The copy is named after the sender's participant id; the second condition rules out B's
        // own player being found under that name.
        Assert.True(_room.PumpUntil(() => Find(b, aId) is { } copy && copy != Get<ControlScript>(b).player));
        _room.Pump(5);
        using (b.Device.Enter())
        {
            Assert.Single(b.Device.RootObjects, o => o.Name == aId);
            Assert.False(GameObject.Find(aId)!.Transform.GetChild(0).GameObject.ActiveSelf);
        }

        // A's own message comes back to nobody; a second announcement makes no second copy.
        using (b.Device.Enter())
        {
            Get<ControlScript>(b).OnRealTimeMessageReceived(true, aId, Encoding.UTF8.GetBytes(ControlScript.InstantiateMessage));
            Get<ControlScript>(b).OnRealTimeMessageReceived(true, Client(b).GetSelf()!.ParticipantId, Encoding.UTF8.GetBytes("Position:9:9:9"));
        }

        Assert.Single(b.Device.RootObjects, o => o.Name == aId);
        // The slider has to be pressed as well as set, because a released one springs back to 0
        // and the push would fade.
        Get<ControlScript>(a).vertical!.isPressed = true;
        Get<ControlScript>(a).vertical!.slider!.Value = 1f;
        _room.Pump(60);
        var there = Get<ControlScript>(a).player!.Transform.Position;
        Assert.True(there.Z > 1.5f, "the slider moved the own player");
        // The gap of 0.2 allows for updates still on their way while the player is moving.
        Assert.True(Vector3.Distance(there, Find(b, aId)!.Transform.Position) < 0.2f);

        // Let go: the slider springs back towards 0.
        Get<ControlScript>(a).vertical!.isPressed = false;
        _room.Pump(120);
        Assert.Equal(SceneNames.JoystickRoom, a.Device.Scenes.ActiveScene.Name);
        Assert.InRange(Get<ControlScript>(a).vertical!.slider!.Value, -0.05f, 0.05f);
        Assert.InRange(Get<ControlScript>(a).vertical!.value, -0.05f, 0.05f);
    }

    /// <summary>Alone in the joystick room, a bot comes once the quick match has found nobody: its puck shows and moves, and it goes with the scene.</summary>
    [Fact]
    public void AloneInTheJoystickRoomABotMeetsYouAndSteersItsPuck()
    {
        var me = _room.Add("Ada Sun 11", SceneNames.JoystickRoom);
        Assert.True(_room.PumpUntil(() => Get<ControlScript>(me).isRoomSetuped));
        var fill = Get<JoystickBots>(me).fillAfter;
        // fillAfter is in seconds and Pump counts frames, hence the division. Stopping half a
        // second short shows that the bot does not come early.
        _room.Pump((int)((fill - 0.5f) / Frame));
        Assert.Empty(Bots.BotHost.Of(me.Device).Bots);

        Assert.True(_room.PumpUntil(() => Get<ControlScript>(me).connected));
        // Single throws on none and on two, so this also checks that exactly one bot joined.
        var bot = Bots.BotHost.Of(me.Device).Bots.Single();
        var botId = bot.Services.Require<Dwell.Platform.Games.IGamesClient>().GetSelf()!.ParticipantId;
        Assert.True(_room.PumpUntil(() => Find(me, botId) is not null));
        _room.Pump(30);
        var track = new List<Vector3>();
        for (var i = 0; i < 10; i++)
        {
            _room.Pump(60);
            track.Add(Find(me, botId)!.Transform.Position);
        }

        // Ten samples pair up into nine steps. Adding the steps counts a puck that circles back to
        // its start, which a start-to-end distance would miss.
        Assert.True(track.Zip(track.Skip(1)).Sum(p => Vector3.Distance(p.First, p.Second)) > 2f, "the bot's puck moves, as this device sees it");
        Assert.All(track, p => Assert.True(MathF.Abs(p.X) < 7f && MathF.Abs(p.Z) < 7f, $"the puck stays in the courtyard: {p}"));
        using (me.Device.Enter())
        {
            var body = Find(me, botId)!.Transform.Find("Body")!;
            Assert.InRange(body.Position.Y, 0f, 0.6f);
        }

        // Another 300 frames with the place already taken must not bring a second bot.
        _room.Pump(300);
        Assert.Single(Bots.BotHost.Of(me.Device).Bots);

        using (me.Device.Enter())
        {
            me.Device.Scenes.LoadScene(SceneNames.Walk);
        }

        _room.Pump(10);
        Assert.Empty(Bots.BotHost.Of(me.Device).Bots);
        Assert.DoesNotContain(me.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void ThePaintRoomSendsOnlyWhileABodyMovesAndTheOthersFollowIt()
    {
        var a = _room.Add("Ada Sun 11", SceneNames.PaintLobby);
        var b = _room.Add("Bo Rain 22", SceneNames.PaintLobby);
        Assert.True(_room.PumpUntil(() => Client(a).IsAuthenticated && Client(b).IsAuthenticated));
        Get<multiplayerController>(a).quickMatch();
        Get<multiplayerController>(b).quickMatch();
        Assert.True(_room.PumpUntil(() => a.Device.Scenes.ActiveScene.Name == SceneNames.MultiplayerTesting && b.Device.Scenes.ActiveScene.Name == SceneNames.MultiplayerTesting));
        // The bodies need time to settle, since the resting position read below is later compared
        // without any tolerance.
        _room.Pump(120);
        var stateB = Get<GameStateController>(b);
        // The same player has a different type on each device: "player" where it is the own entry,
        // "bot" where it is driven by messages.
        var aOnB = stateB.players.Single(p => p.playerName == "Ada Sun 11");
        Assert.Equal("bot", aOnB.playerType);
        Assert.Equal("player", stateB.players.Single(p => p.playerName == "Bo Rain 22").playerType);
        var restingAt = aOnB.playerRB!.Position;

        // At rest nothing is sent; pushed, the position goes out at once and every 0.1 s after.
        _room.Pump(60);
        Assert.Equal(restingAt, aOnB.playerRB.Position);
        var ownA = Get<playerController>(a);
        ownA.rbComponent!.Velocity = new Vector3(3f, 0f, 0f);
        _room.Pump(40);
        // At 3 units a second and one message per 0.1 s, the copy can trail by 0.3 units, just
        // inside the 0.35 allowed.
        Assert.True(Vector3.Distance(ownA.Transform.Position, aOnB.playerRB.Position) < 0.35f, "the other device follows the moving ball");
        // Closeness alone would also hold if neither ball had moved, so the copy must have left
        // its resting place too.
        Assert.True(aOnB.playerRB.Position.X > restingAt.X + 0.5f);
    }

    /// <summary>
    /// A valid message splits at the colons into five parts. "Ada:Sun" makes six, the row without a
    /// last coordinate makes four, and the others fail on a word in place of a number or on the
    /// wrong leading keyword.
    /// </summary>
    [Theory]
    [InlineData("playerPosition:Ada Sun 11:1:2:3", true)]
    [InlineData("playerPosition:Ada:Sun:1:2:3", false)]
    [InlineData("playerPosition:Ada Sun 11:1:two:3", false)]
    [InlineData("playerPosition:Ada Sun 11:1:2", false)]
    [InlineData("playerColour:Ada Sun 11:1:2:3", false)]
    public void APaintMessageMovesOnlyTheEntryItNamesAndOnlyWhenWellFormed(string message, bool moves)
    {
        using var t = new TestDevice();
        var state = new GameObject("GameStateController").AddComponent<GameStateController>();
        state.players = [new player { playerName = "Ada Sun 11", playerType = "bot" }];
        var controller = new GameObject("multiplayerController").AddComponent<multiplayerController>();
        t.Step();
        controller.OnRealTimeMessageReceived(true, "p1", Encoding.UTF8.GetBytes(message));
        // This one is well formed but passes false as the first argument. If it were applied, the
        // entry would end at 7,7,7 and every row would fail.
        controller.OnRealTimeMessageReceived(false, "p1", Encoding.UTF8.GetBytes("playerPosition:Ada Sun 11:7:7:7"));
        // The entry was created without a position, so Vector3.Zero means that it was never moved.
        Assert.Equal(moves ? new Vector3(1f, 2f, 3f) : Vector3.Zero, state.players[0].playerPos);
    }
}
