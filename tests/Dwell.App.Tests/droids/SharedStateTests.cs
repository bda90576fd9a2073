/*
 * Checks the state that devices exchange: the players in PlayerInfo, the changes that a
 * GameManager collects and the messages made from them. Payloads are built with the same
 * DroidsWire format that the game reads, then handed to PlayerInfo.AddPendingPlayer or
 * GameManager.UpdateGameStateFromData as if they had come over the network. PlayerInfo is static,
 * so each test first creates a TestDevice and then registers the players it needs.
 */
using Dwell.App.Droids;
using Dwell.App.Scenes.Droids;
using Dwell.Engine;

namespace Dwell.App.Tests.Droids;

public sealed class SharedStateTests
{
    private static readonly DroidsWire Wire = new();

    /// <summary>
    /// Makes the payload that a joiner sends with its request. A null device id gives a readable
    /// record that must still be refused, and the avatar index of 2 is checked again on the
    /// registered player.
    /// </summary>
    private static byte[] Request(string? deviceId, string name = "Ann") =>
        Wire.Serialize(new PlayerInfo.PlayerData { deviceId = deviceId, name = name, avatarIndex = 2 });

    private static GameManager Manager() => EngineObject.Instantiate(DroidsTemplates.GameManagerTemplate()).GetComponent<GameManager>()!;

    /// <summary>
    /// The cases go further into the payload one by one: nothing to read, bytes that are no stream,
    /// a valid stream of the wrong class, and the right class without its id.
    /// </summary>
    public static TheoryData<string, byte[]?> RefusedRequests => new()
    {
        { "no payload", null },
        { "empty payload", [] },
        { "not a stream", [0x00, 0x01, 0x02, 0x03, 0x04] },
        { "a stream of another class", Wire.Serialize(new GameManager.GameDataMessage()) },
        { "a record without a device id", Request(null) },
    };

    [Theory]
    [MemberData(nameof(RefusedRequests))]
    public void ARequestWhosePayloadIsNotAPlayerRecordRegistersNothing(string name, byte[]? payload)
    {
        using var t = new TestDevice();
        // The local player is registered first, so a count of one afterwards means that the
        // request added nobody.
        PlayerInfo.AddPendingPlayer(new NearbyPlayer("Me"), 0);

        var added = PlayerInfo.AddPendingPlayer("ep4", null, payload);

        Assert.True(added is null, name);
        Assert.Single(PlayerInfo.AllPlayers);
        Assert.Single(t.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Refusing the connection request of ep4", StringComparison.Ordinal));
    }

    [Fact]
    public void ARequestNamingThisDeviceIsRefusedAndASecondOneFromADeviceReplacesItsEntry()
    {
        using var t = new TestDevice();
        var me = PlayerInfo.AddPendingPlayer(new NearbyPlayer("Me"), 0);

        // The endpoint is a stranger's but the device id is this device's own. Letting it in would
        // replace the local player's entry.
        Assert.Null(PlayerInfo.AddPendingPlayer("ep4", null, Request(NearbyPlayer.LocalDeviceId)));
        var first = PlayerInfo.AddPendingPlayer("ep5", null, Request("dev-9", "Ann"))!;
        // Gives the first entry a score, so that the 0 expected of the second proves it to be a
        // new entry and not the old one renamed.
        first.Score = 40;
        var second = PlayerInfo.AddPendingPlayer("ep6", null, Request("dev-9", "Ann again"))!;

        Assert.Same(me, PlayerInfo.LocalPlayer);
        Assert.Equal([NearbyPlayer.LocalDeviceId, "dev-9"], PlayerInfo.AllPlayers.Select(p => p.DeviceId));
        Assert.Same(second, PlayerInfo.GetPlayer("dev-9"));
        Assert.Equal("ep6", second.Player!.EndpointId);
        Assert.Equal("Ann again", second.Name);
        Assert.Equal(2, second.AvatarIndex);
        Assert.Equal(0, second.Score);
    }

    [Fact]
    public void ScoresOfUnregisteredPlayersAreZeroAndUnchanged()
    {
        using var t = new TestDevice();
        PlayerInfo.AddPendingPlayer(new NearbyPlayer("dev-1", "ep1", "Bo"), 1);

        // AddScore returns the new total, here 0 + 15. For an id that is not registered it returns
        // 0 and adds no player.
        Assert.Equal(15, PlayerInfo.AddScore("dev-1", 15));
        Assert.Equal(0, PlayerInfo.AddScore("dev-x", 15));
        Assert.Equal(0, PlayerInfo.GetScore("dev-x"));
        Assert.Null(PlayerInfo.GetPlayer("dev-x"));
        Assert.True(t.Log.Contains("Could not find player for deviceId dev-x"));
    }

    [Fact]
    public void RecordingANameAgainKeepsOneRecordWithTheLaterStateAtTheFirstPlace()
    {
        using var t = new TestDevice();
        var manager = Manager();
        var drop = new GameObject("Drops_3_5").AddComponent<Shareable>();
        PlayerInfo.AddPendingPlayer(new NearbyPlayer("dev-1", "ep1", "Bo"), 0);

        // The drop, the turn flag and the score are recorded in this order, then the drop and the
        // score again. The keys must keep the order of the first recording.
        manager.OnObjectChanged(drop);
        manager.SendPlayerTurnChanged();
        PlayerInfo.AddScore("dev-1", 30);
        manager.OnScoreChanged("dev-1");
        drop.GameObject.SetActive(false);
        manager.OnObjectChanged(drop);
        PlayerInfo.AddScore("dev-1", -25);
        manager.OnScoreChanged("dev-1");
        manager.OnObjectChanged(null);

        Assert.Equal(["Drops_3_5", GameManager.PlayerTurnFlagName, "_score_dev-1"], manager.ChangesToShare.Keys);
        Assert.False(manager.ChangesToShare["Drops_3_5"].enabled);
        // A score travels in an ordinary ItemState: prefabIndex holds the total and tileSetName
        // the device id. The later record wins, so it is 30 - 25 = 5.
        Assert.Equal(5, manager.ChangesToShare["_score_dev-1"].prefabIndex);
        Assert.Equal("dev-1", manager.ChangesToShare["_score_dev-1"].tileSetName);
        Assert.True(t.Log.Contains("Trying to record null object change?"));
    }

    /// <summary>
    /// MultiplayerLocal is the host. The other two game types still send their changes, but with no
    /// state attached.
    /// </summary>
    [Theory]
    [InlineData(GameType.MultiplayerLocal, true)]
    [InlineData(GameType.MultiplayerRemote, false)]
    [InlineData(GameType.SinglePlayer, false)]
    public void OnlyAHostAttachesItsStateAndInEveryPhase(GameType type, bool withState)
    {
        using var t = new TestDevice();
        var manager = Manager();
        manager.StartPlaying(type);
        manager.OnObjectChanged("flag", true);
        foreach (var phase in Enum.GetValues<GameManager.GameStateData.Phase>())
        {
            var message = Wire.DeserializeMessage(manager.GetGameStateData(phase)).Value!;
            Assert.Equal(withState, message.gameState is not null);
            // Without a state there is no phase to compare, so the fallback makes this check pass
            // for the types that send none.
            Assert.Equal(phase, message.gameState?.phase ?? phase);
            Assert.Equal(["flag"], message.changes.Select(c => c.name));
        }

        // The serial number goes up by one for each message, one per phase, even where the state
        // is not attached.
        Assert.Equal(3, manager.GameState.serialnumber);
        // Building a message does not empty the collected changes, which is why all the messages
        // above carried the flag.
        Assert.Single(manager.ChangesToShare);
    }

    [Fact]
    public void AJoinersOwnMessagesLeaveThePlayersOfTheHostsStateAsTheyCame()
    {
        using var t = new TestDevice();
        var manager = Manager();
        manager.StartPlaying(GameType.MultiplayerRemote);
        // This device knows just itself as a player, while the host's state below lists two.
        // Building a message from the local list would lose the host.
        PlayerInfo.AddPendingPlayer(new NearbyPlayer("Me"), 0);
        manager.GameState = new GameManager.GameStateData
        {
            level = 1,
            players = [new PlayerInfo.PlayerData { deviceId = "host-id", name = "Host" }, new PlayerInfo.PlayerData { deviceId = NearbyPlayer.LocalDeviceId, name = "Me" }],
        };

        manager.GetGameStateData(GameManager.GameStateData.Phase.Updating);

        Assert.Equal(["host-id", NearbyPlayer.LocalDeviceId], manager.GameState.players.Select(p => p.deviceId));
    }

    public static TheoryData<string, byte[]> BadMessages => new()
    {
        { "not a stream", [1, 2, 3] },
        { "a player record", Request("dev-1") },
        { "cut short", Wire.Serialize(new GameManager.GameDataMessage { changes = [new ItemState { name = "x" }] })[..40] },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void AMessageThatIsNotAGameMessageIsDroppedWithOneLine(string name, byte[] bytes)
    {
        using var t = new TestDevice();
        var manager = Manager();
        manager.StartPlaying(GameType.MultiplayerRemote);
        // Compared by reference below: a message that is dropped must not even replace the state
        // with an equal one.
        var before = manager.GameState;
        // StartPlaying may log as well. Clearing here makes the single expected line belong to the
        // bad message.
        t.Log.Clear();

        manager.UpdateGameStateFromData(bytes);

        Assert.Same(before, manager.GameState);
        var line = Assert.Single(t.Log.Lines);
        Assert.True(line.Level == LogLevel.Warning && line.Message.StartsWith("Error in UpdateGameStateFromData ()", StringComparison.Ordinal), name);
    }
}
