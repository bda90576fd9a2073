/*
 * Checks how players in a shared room announce, bind and move avatars through text messages. An
 * avatar is a root object named after its player's index in the list of connected participants, so
 * the tests turn participant ids into indexes before they look anything up or build a message.
 * Tests with several devices sign in, start a quick match, wait for the connection and then pump
 * frames or call the message handler directly. Two tests load the player scene on a lone device to
 * look at the templates themselves.
 */
using System.Numerics;
using Dwell.App.Room;
using Dwell.App.Scenes;
using Dwell.Engine;
using static Dwell.App.Tests.Room.SharedRoomFixture;

namespace Dwell.App.Tests.Room;

public sealed class OrvelNetworkManagerTests : IDisposable
{
    private readonly SharedRoomFixture _room = new();

    public void Dispose() => _room.Dispose();

    /// <summary>
    /// Quick match starts only after every client has signed in. On return the room is connected,
    /// but avatars may still be missing, so callers wait for those themselves.
    /// </summary>
    private List<TestDevice> ThreeInARoom()
    {
        var devices = new[] { _room.Add("Ada Sun 11"), _room.Add("Bo Rain 22"), _room.Add("Cy Fog 33") }.ToList();
        Assert.True(_room.PumpUntil(() => devices.All(d => Client(d).IsAuthenticated)));
        devices.ForEach(d => Manager(d).OnQuickMatch());
        Assert.True(_room.PumpUntil(() => devices.All(d => Client(d).IsRoomConnected())));
        return devices;
    }

    [Fact]
    public void ThreePlayersEachSpawnTheirOwnAvatarAndAgreeWhichAvatarStandsWhere()
    {
        var devices = ThreeInARoom();
        Assert.True(_room.PumpUntil(() => devices.All(d => Enumerable.Range(0, 3).All(p => Find(d, p.ToString(System.Globalization.CultureInfo.InvariantCulture)) is not null))));
        _room.Pump(5);
        // One device's order serves for all three. This works only if every client lists the
        // participants alike, which the stored own position confirms for each device below.
        var order = Client(devices[0]).GetConnectedParticipants().Select(p => p.ParticipantId).ToList();
        foreach (var d in devices)
        {
            var own = order.IndexOf(Client(d).GetSelf()!.ParticipantId);
            using (d.Device.Enter())
            {
                Assert.Equal(own, Prefs.GetInt(OrvelNetworkManager.MyPlayerPosKey));
                Assert.Equal(OrvelNetworkTransform.MyPlayerTag, GameObject.Find(own.ToString(System.Globalization.CultureInfo.InvariantCulture))!.Tag);
                // Exactly one avatar per device may carry the local player's tag; the copies of
                // the other players must not have it.
                Assert.Single(GameObject.FindGameObjectsWithTag(OrvelNetworkTransform.MyPlayerTag));
                Assert.True(Manager(d).OneTime2);
                for (var p = 0; p < 3; p++)
                {
                    var avatar = GameObject.Find(p.ToString(System.Globalization.CultureInfo.InvariantCulture))!;
                    // The same index picks the avatar and its spawn point. Height is not compared.
                    Assert.Equal(Manager(d).spawnPosition[p].Position.X, avatar.Transform.Position.X, 0.05f);
                    Assert.Equal(Manager(d).spawnPosition[p].Position.Z, avatar.Transform.Position.Z, 0.05f);
                }
            }
        }

        // One walks forward; the others see that avatar follow within a few updates.
        var walker = devices[1];
        var name = order.IndexOf(Client(walker).GetSelf()!.ParticipantId).ToString(System.Globalization.CultureInfo.InvariantCulture);
        walker.Device.Input.SetKey(Key.W, true);
        _room.Pump(90);
        walker.Device.Input.SetKey(Key.W, false);
        // The extra frames after the key is released let the last updates arrive, which is why the
        // check below can be as tight as 0.05.
        _room.Pump(30);
        var there = Find(walker, name)!.Transform.Position;
        // Without this check, copies that all stayed at the spawn point would also agree with each
        // other.
        Assert.True(Vector3.Distance(there, Manager(walker).spawnPosition[int.Parse(name, System.Globalization.CultureInfo.InvariantCulture)].Position) > 2f, "the walker moved");
        foreach (var d in devices.Where(d => d != walker))
        {
            Assert.True(Vector3.Distance(there, Find(d, name)!.Transform.Position) < 0.05f, $"{d.Device.Name} sees the walker where it is");
        }
    }

    [Fact]
    public void BindingStopsAtAMissingAvatarAndCompletesWithALaterMessage()
    {
        var a = _room.Add("Ada Sun 11");
        var b = _room.Add("Bo Rain 22");
        Assert.True(_room.PumpUntil(() => Client(a).IsAuthenticated && Client(b).IsAuthenticated));
        Manager(a).OnQuickMatch();
        Manager(b).OnQuickMatch();
        Assert.True(_room.PumpUntil(() => Client(a).IsRoomConnected() && Client(b).IsRoomConnected()));

        var manager = Manager(a);
        var order = Client(a).GetConnectedParticipants().Select(p => p.ParticipantId).ToList();
        // With two players, the first id that is not this device's own is the peer.
        var peer = order.First(id => id != manager.myID);
        var peerPos = order.IndexOf(peer);
        using (a.Device.Enter())
        {
            // The peer's announcement has not arrived on this frame yet.
            if (GameObject.Find(peerPos.ToString(System.Globalization.CultureInfo.InvariantCulture)) is null)
            {
                manager.OnRealTimeMessageReceived(false, peer, RoomText.Encode($"1,{peerPos},0,0,0,0"));
                Assert.False(manager.OneTime2);
            }

            // The announcement creates the missing avatar, and the same call completes the binding
            // for both positions without another frame.
            manager.OnRealTimeMessageReceived(true, peer, RoomText.Encode(RoomText.Spawn(peerPos, 1)));
            Assert.True(manager.OneTime2);
            Assert.All(Enumerable.Range(0, 2), p => Assert.NotNull(manager.myPlayerController[p]));
        }
    }

    [Fact]
    public void TwoPeersAnnouncingTheSameElementMakeTheSecondFromTheFirstPeersAvatar()
    {
        using var t = new TestDevice();
        SceneCatalog.Register(t.Device);
        t.Device.Scenes.LoadNow(SceneNames.Player1);
        t.Step();
        var manager = OrvelNetworkManager.Current!;
        // Kept for the comparison below, because spawning replaces the entry in the template list.
        var template = manager.spawnTemplates[2];
        // The arguments are position 1 and element 2: the avatar is named "1" and takes over slot
        // 2.
        Spawn(manager, 1, 2);
        var first = GameObject.Find("1")!;
        Assert.Same(first, manager.spawnTemplates[2]);
        // The odd height marks the first avatar. Finding 1.25 on the second one proves that it was
        // copied from the first and not from the template.
        first.Transform.LocalScale = new Vector3(1f, 1.25f, 1f);
        Spawn(manager, 2, 2);
        Assert.Equal(1.25f, GameObject.Find("2")!.Transform.LocalScale.Y);
        Assert.NotSame(template, manager.spawnTemplates[2]);

        // The slot now holds a destroyed avatar: a third announcement spawns nothing.
        EngineObject.Destroy(GameObject.Find("2"));
        // The step lets the destruction take effect before the slot is used again.
        t.Step();
        Spawn(manager, 0, 2);
        Assert.Null(GameObject.Find("0"));
    }

    /// <summary>
    /// The method is private and found by its name, so renaming it compiles but makes GetMethod
    /// return null and the call throw. The arguments must keep the order and types of its
    /// parameters, and an exception inside it arrives wrapped in a TargetInvocationException.
    /// </summary>
    private static void Spawn(OrvelNetworkManager manager, int position, int element) =>
        typeof(OrvelNetworkManager).GetMethod("SpawnAnnounced", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(manager, [position, element, "peer"]);

    [Fact]
    public void APeersMethodCallRunsOnTheNextFrameButNotOnItsOwnPositionOrForAnUnknownName()
    {
        var a = _room.Add("Ada Sun 11");
        var b = _room.Add("Bo Rain 22");
        Assert.True(_room.PumpUntil(() => Client(a).IsAuthenticated && Client(b).IsAuthenticated));
        Manager(a).OnQuickMatch();
        Manager(b).OnQuickMatch();
        Assert.True(_room.PumpUntil(() => Client(a).IsRoomConnected() && Client(b).IsRoomConnected()));
        var manager = Manager(a);
        var calls = 0;
        manager.AddPeerOperation("Count", () => calls++);
        var order = Client(a).GetConnectedParticipants().Select(p => p.ParticipantId).ToList();
        var peer = order.First(id => id != manager.myID);
        var own = order.IndexOf(manager.myID);
        var peerPos = order.IndexOf(peer);
        using (a.Device.Enter())
        {
            // Three calls go in and one may run: the first names this device's own position, the
            // second a method that was never registered.
            manager.OnRealTimeMessageReceived(true, manager.myID, RoomText.Encode(RoomText.Method(own, "Count")));
            manager.OnRealTimeMessageReceived(true, peer, RoomText.Encode(RoomText.Method(peerPos, "Quit")));
            manager.OnRealTimeMessageReceived(true, peer, RoomText.Encode(RoomText.Method(peerPos, "Count")));
            // Receiving a call only queues it, so the count is still 0 until the device steps.
            Assert.Equal(0, calls);
        }

        a.Step();
        Assert.Equal(1, calls);
        // A second step shows that the call was taken off the queue and does not repeat.
        a.Step();
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// The rows fail at different checks: too few fields, a word in place of a number, an unknown
    /// code, an element without a template. The last two are well formed but sent by the peer for
    /// this device's own position, so the sender alone is the reason to drop them.
    /// </summary>
    [Theory]
    [InlineData("1,{peer},0,0", "fields")]
    [InlineData("1,{peer},0,zero,0,0", "is not a number")]
    [InlineData("3,{peer},1", "unknown code")]
    [InlineData("0,{peer},99", "no avatar")]
    [InlineData("1,{own},9,9,9,0", "claimed by")]
    [InlineData("5,{own}", "claimed by")]
    public void BadMessagesAreDroppedWithOneLineAndChangeNothing(string template, string logged)
    {
        var a = _room.Add("Ada Sun 11");
        var b = _room.Add("Bo Rain 22");
        Assert.True(_room.PumpUntil(() => Client(a).IsAuthenticated && Client(b).IsAuthenticated));
        Manager(a).OnQuickMatch();
        Manager(b).OnQuickMatch();
        Assert.True(_room.PumpUntil(() => Client(a).IsRoomConnected() && Client(b).IsRoomConnected() && Find(a, "0") is not null && Find(a, "1") is not null));
        // The avatars have to be at rest before the snapshot, or ordinary movement would look like
        // an effect of the message.
        _room.Pump(10);
        var manager = Manager(a);
        var order = Client(a).GetConnectedParticipants().Select(p => p.ParticipantId).ToList();
        var peer = order.First(id => id != manager.myID);
        var text = template.Replace("{peer}", order.IndexOf(peer).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{own}", order.IndexOf(manager.myID).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        var before = Snapshot(a);
        // Log lines from joining the room come before this count and are skipped below.
        var lines = a.Log.Lines.Count;
        using (a.Device.Enter())
        {
            manager.OnRealTimeMessageReceived(false, peer, RoomText.Encode(text));
        }

        a.Step();
        Assert.Equal(before, Snapshot(a));
        // The filter keeps lines from other parts of the app out of the count, so exactly one line
        // must come from the manager.
        var added = a.Log.Lines.Skip(lines).Where(l => l.Message.Contains("OrvelNetworkManager", StringComparison.Ordinal)).ToList();
        Assert.Single(added);
        Assert.Contains(logged, added[0].Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Joins name and position of the avatars "0" to "8" into one string, skipping those that do
    /// not exist. An avatar that appears, vanishes or moves changes the string; a shift that
    /// disappears when rounded to two decimals does not.
    /// </summary>
    private static string Snapshot(TestDevice t)
    {
        using (t.Device.Enter())
        {
            return string.Join(";", Enumerable.Range(0, 9).Select(p => GameObject.Find(p.ToString(System.Globalization.CultureInfo.InvariantCulture)))
                .Where(o => o is not null).Select(o => $"{o!.Name}@{o.Transform.Position.X:F2},{o.Transform.Position.Y:F2},{o.Transform.Position.Z:F2}"));
        }
    }

    [Fact]
    public void TheTemplatesArePublishedWithTheHighestIndex()
    {
        using var t = new TestDevice();
        SceneCatalog.Register(t.Device);
        t.Device.Scenes.LoadNow(SceneNames.Player1);
        t.Step();
        // The stored number is the highest index and not the count, so 3 stands for four
        // templates.
        Assert.Equal(3, Prefs.GetInt(OrvelNetworkManager.PrefabLenKey));
        Assert.Equal("Violet", Prefs.GetString(OrvelNetworkManager.PrefabInGameKey + "2"));
    }
}
