/*
 * Checks DroidsWire against a separate reference formatter, in both directions, and pins down
 * details of the format. Messages come from DroidsSamples or are built in place; WireShape
 * converts them to the mirror types that the reference uses and reduces either kind to a
 * comparable shape. Decoding returns a result with IsOk, Reason and Value, so the tests assert
 * IsOk with the reason first where a refusal would otherwise be hard to read.
 */
using System.Numerics;
using Dwell.App.Droids;
using Dwell.App.Tests.Droids.Reference;
using Dwell.App.Tests.Match.Reference;

namespace Dwell.App.Tests.Droids;

public sealed class DroidsWireTests
{
    private readonly DroidsWire _wire = new();

    /// <summary>
    /// The cases are names and not message objects, which keeps them readable in test output;
    /// Sample turns them into messages, and a name it does not list gives the empty level.
    /// </summary>
    public static TheoryData<string> Messages() => ["host", "joiner", "empty-level"];

    private static GameManager.GameDataMessage Sample(string name) => name switch
    {
        "host" => DroidsSamples.HostMessage(),
        "joiner" => DroidsSamples.JoinerMessage(),
        _ => DroidsSamples.HostMessage(items: 0, players: 0, changed: 0),
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void MessagesRoundTripAndAgreeWithTheReferenceBothWays(string name)
    {
        var message = Sample(name);
        var ours = _wire.Serialize(message);

        // Three decodings are compared: our bytes read by us, our bytes read by the reference, and
        // the reference's bytes read by us. Reading back only our own output would miss an error
        // made the same way in writing and reading.
        var decoded = _wire.DeserializeMessage(ours);
        var reference = ReferenceFormatter.Deserialize(ours);
        var fromReference = _wire.DeserializeMessage(ReferenceFormatter.Serialize(WireShape.ToMirror(message)!));

        Assert.True(decoded.IsOk, decoded.Reason);
        Assert.True(fromReference.IsOk, fromReference.Reason);
        var expected = WireShape.Of(message);
        Assert.Equal(expected, WireShape.Of(decoded.Value));
        Assert.Equal(expected, WireShape.Of(reference));
        Assert.Equal(expected, WireShape.Of(fromReference.Value));
    }

    [Fact]
    public void ARecordInBothTheLevelAndTheChangesStaysOneObject()
    {
        // With changed: 2 the changes are level items 0 and 1, then the flag and score records.
        var message = DroidsSamples.HostMessage(items: 5, changed: 2);

        var decoded = _wire.DeserializeMessage(_wire.Serialize(message)).Value!;

        // Equal contents would not be enough: the decoder has to restore the shared reference, so
        // that a change through one list shows in the other.
        Assert.Same(decoded.gameState!.levelData[0], decoded.changes[0]);
        Assert.Same(decoded.gameState.levelData[1], decoded.changes[1]);
        // Index 2 of the changes is the flag record, which has no counterpart in the level, so it
        // must be an object of its own.
        Assert.NotSame(decoded.gameState.levelData[2], decoded.changes[2]);
    }

    [Fact]
    public void AListWhoseCapacityExceedsItsSizeDecodesToItsSize()
    {
        // The reference writes the list's whole backing array: capacity 8 for 5 elements, the rest null runs.
        var mirror = (MGameDataMessage)WireShape.ToMirror(DroidsSamples.JoinerMessage())!;
        mirror.changes = new List<MItemState>(8);
        for (var i = 0; i < 5; i++)
        {
            mirror.changes.Add(new MItemState { name = $"n{i}" });
        }

        var decoded = _wire.DeserializeMessage(ReferenceFormatter.Serialize(mirror));

        Assert.True(decoded.IsOk, decoded.Reason);
        // The unused slots of the backing array must not appear as null entries, so exactly the
        // five names come back, in order.
        Assert.Equal(["n0", "n1", "n2", "n3", "n4"], decoded.Value!.changes.Select(c => c.name));
    }

    [Fact]
    public void PositionAndRotationAreExactlyTheTransmittedMembers()
    {
        var message = new GameManager.GameDataMessage();
        message.changes.Add(new ItemState { name = "origin" });
        // Negative zero and 1e-30 are values that a lossy path would turn into plain zero, so they
        // show that the floats pass through unchanged.
        message.changes.Add(new ItemState { name = "turned", x = -0f, y = 1e-30f, z = 3, qx = 0.5f, qy = -0.5f, qz = 0.5f, qw = 0.5f });

        var decoded = _wire.DeserializeMessage(_wire.Serialize(message)).Value!.changes;

        Assert.Equal(Vector3.Zero, decoded[0].Position);
        Assert.Equal(Quaternion.Identity, decoded[0].Rotation);
        Assert.Equal(new Quaternion(0.5f, -0.5f, 0.5f, 0.5f), decoded[1].Rotation);
        // Negative zero compares equal to zero, so the sign has to be tested on its own.
        Assert.True(float.IsNegative(decoded[1].x));
        Assert.Equal(1e-30f, decoded[1].y);
    }

    [Fact]
    public void ANewItemStateAndGameStateHaveTheirDocumentedDefaults()
    {
        // The identity rotation matters here: an all-zero quaternion, the plain struct default, is
        // not a valid rotation.
        var item = new ItemState();
        var state = new GameManager.GameStateData();

        Assert.Equal((false, null, null, 0), (item.enabled, item.name, item.tileSetName, item.prefabIndex));
        Assert.Equal(Vector3.Zero, item.Position);
        Assert.Equal(Quaternion.Identity, item.Rotation);
        Assert.Equal((0L, GameManager.GameStateData.Phase.Connecting, 0, 0, 0), (state.serialnumber, state.phase, state.level, state.levelData.Count, state.players.Count));
    }

    [Fact]
    public void PlayerDataRoundTripsAsAConnectionRequestPayloadWithTheReference()
    {
        // The name has a non-ASCII letter and the score is negative, so text encoding and sign are
        // exercised along with the plain fields.
        var data = new PlayerInfo.PlayerData { deviceId = "abc", name = "Zoë", avatarIndex = 3, score = -1 };

        var decoded = _wire.DeserializePlayerData(_wire.Serialize(data));
        var reference = Assert.IsType<MPlayerData>(ReferenceFormatter.Deserialize(_wire.Serialize(data)));
        var fromReference = _wire.DeserializePlayerData(ReferenceFormatter.Serialize(WireShape.ToMirror(data)!));

        Assert.True(decoded.IsOk, decoded.Reason);
        Assert.Equal(WireShape.Of(data), WireShape.Of(decoded.Value));
        Assert.Equal(WireShape.Of(data), WireShape.Of(reference));
        Assert.Equal(WireShape.Of(data), WireShape.Of(fromReference.Value));
        // The version is not set in the sample, so this shows that a decoded object carries 1 as
        // well.
        Assert.Equal(1, decoded.Value!.CurrentVersion);
    }

    [Fact]
    public void AGameMessageIsRefusedAsPlayerDataAndTheOtherWayRound()
    {
        // Both payloads are well formed, so the refusal can only come from the type at the root;
        // the reason must name the type that was expected, compared letter by letter.
        var message = _wire.Serialize(DroidsSamples.JoinerMessage());
        var player = _wire.Serialize(new PlayerInfo.PlayerData());

        Assert.Contains("DroidsGame.PlayerInfo+PlayerData (Dwell.Wire) expected", _wire.DeserializePlayerData(message).Reason, StringComparison.Ordinal);
        Assert.Contains("DroidsGame.GameManager+GameDataMessage (Dwell.Wire) expected", _wire.DeserializeMessage(player).Reason, StringComparison.Ordinal);
    }
}
