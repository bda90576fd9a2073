/*
 * Lists damaged messages and checks that the decoders refuse each one with a reason that names the
 * damage. Two tables feed the theories, one for match messages and one for droids messages, with
 * rows of a label, the bytes and a piece of the expected reason. Most variants are built by
 * DamagedStreams or cut from one valid message. Two further tests cover lists that are absent but
 * allowed, and each shorter prefix of the valid message.
 */
using Dwell.App.Droids;
using Dwell.App.Match;
using Dwell.Platform.Codec;

namespace Dwell.App.Tests.Match;

public sealed class RefusalTests
{
    /// <summary>
    /// The rows below slice this message at fixed offsets, so a change to its content can move a
    /// cut into another part of the stream.
    /// </summary>
    private static readonly byte[] Valid = PayloadWrapper.Build(MatchTags.PLAYER_DATA, new PlayerGameData(1, 2, new(1, 2, 3), new(4, 5, 6), 3, 9f));

    /// <summary>
    /// The first 17 bytes are the stream's header record: one byte for the record type and four
    /// Int32 values. In the Envelope rows the callback must write one value per declared member, in
    /// layout order, so "extra member" writes three Int32 values, two for TeamData and one for the
    /// addition. The size rows stay above their limits: 70,000 elements against 65,536, and 20
    /// nested records against 16. The row of 100 million nulls starts from an array of 300, so the
    /// huge count is claimed by the stream and not backed by data.
    /// </summary>
    public static TheoryData<string, byte[], string> Damaged() => new()
    {
        { "empty", [], "empty message" },
        { "not a stream", "hello"u8.ToArray(), "malformed stream" },
        { "header only", Valid[..17], "truncated stream" },
        { "cut inside a string", Valid[..40], "truncated stream" },
        { "no end record", Valid[..^1], "truncated stream" },
        { "a byte after the end record", [.. Valid, 0], "1 bytes after the end record" },
        { "a second message after the first", [.. Valid, .. Valid], "bytes after the end record" },
        { "over the size limit", new byte[NrbfLimits.Default.MaxMessageBytes + 1], "over the limit" },
        {
            "unknown class", DamagedStreams.Envelope(MatchTags.READY, new NrbfClassLayout("ReadyData", WireLibrary.Name, NrbfMember.Int32("n")), w => w.WriteInt32(1)),
            "unknown class ReadyData (Dwell.Wire)"
        },
        {
            "class name differing in case", DamagedStreams.Envelope(MatchTags.REQ_SWITCH_TEAM, new NrbfClassLayout("teamData", WireLibrary.Name, [.. TeamData.Layout.Members]), w => { w.WriteInt32(1); w.WriteInt32(1); }),
            "unknown class teamData"
        },
        {
            "another library", DamagedStreams.Envelope(MatchTags.PLAYER_DATA, DamagedStreams.Relocated(TeamData.Layout, "Other.Lib"), w => { w.WriteInt32(1); w.WriteInt32(1); }, "Other.Lib"),
            "PayloadWrapper (Dwell.Wire) expected, found class PayloadWrapper (Other.Lib)"
        },
        {
            "misnamed member", DamagedStreams.PlayerData(NrbfMember.SingleArray("positionArr"), 3, w => w.WriteSingleArray([1, 2, 3])),
            "member positionArray missing"
        },
        {
            "extra member", DamagedStreams.Envelope(MatchTags.REQ_SWITCH_TEAM, new NrbfClassLayout("TeamData", WireLibrary.Name, [.. TeamData.Layout.Members, NrbfMember.Int32("extra")]), w => { w.WriteInt32(1); w.WriteInt32(1); w.WriteInt32(1); }),
            "unknown member extra"
        },
        {
            "Int64 for Int32", DamagedStreams.PlayerData(NrbfMember.Int64("playerNumber"), 0, w => w.WriteInt64(1)),
            "PlayerGameData.playerNumber: Int32 expected"
        },
        {
            "Int32 for Single", DamagedStreams.PlayerData(NrbfMember.Int32("time"), 2, w => w.WriteInt32(1)),
            "PlayerGameData.time: Single expected"
        },
        {
            "Int32[] for Single[3]", DamagedStreams.PlayerData(NrbfMember.Int32Array("positionArray"), 3, w => w.WriteInt32Array([1, 2, 3])),
            "PlayerGameData.positionArray: Single[] expected"
        },
        {
            "Single[2] for Single[3]", DamagedStreams.PlayerData(NrbfMember.SingleArray("rotationArray"), 4, w => w.WriteSingleArray([1, 2])),
            "3 elements expected, found 2"
        },
        {
            "null for Single[3]", DamagedStreams.PlayerData(NrbfMember.SingleArray("rotationArray"), 4, w => w.WriteNull()),
            "Single[3] expected, found null"
        },
        {
            "string for Int32[]", DamagedStreams.Envelope(MatchTags.RES_INIT_GAME, new NrbfClassLayout("InitGameData", WireLibrary.Name, NrbfMember.String("gamePlayersNumByRoomPlayersNum"), NrbfMember.Int32Array("teamNums"), NrbfMember.Int32("gamePlayerNum"), NrbfMember.Int32("map"), NrbfMember.SingleArray("vectorArray")), w => { w.WriteString("x"); w.WriteNull(); w.WriteInt32(0); w.WriteInt32(1); w.WriteSingleArray([0, 0, 0]); }),
            "array expected"
        },
        {
            "record for String", DamagedStreams.Envelope(MatchTags.REQ_INIT_ROOM, new NrbfClassLayout("ReqInitRoomData", WireLibrary.Name, NrbfMember.Object("playerName"), NrbfMember.String("avatarURL")), w => { w.BeginObject(TeamData.Layout); w.WriteInt32(1); w.WriteInt32(1); w.WriteNull(); }),
            "ReqInitRoomData.playerName: String expected"
        },
        { "payload class not of the tag", PayloadWrapper.Build(MatchTags.PLAYER_DATA, new TeamData(1, 1)), "tag \"playerData\" carries PlayerGameData, found TeamData" },
        { "boxed Int64 for a boxed tag", PayloadWrapper.Build(MatchTags.READY, 1L), "tag \"ready\" carries a boxed Int32, found Int64" },
        { "null for a record tag", PayloadWrapper.Build(MatchTags.RES_INIT_ROOM, null), "found null" },
        { "oversized Int32[]", PayloadWrapper.Build(MatchTags.RES_INIT_GAME, new InitGameData(new int[70_000], [], 0, 1, default)), "70000 elements is over the limit of 65536" },
        {
            "String[] of 100 million nulls", DamagedStreams.Patched(PayloadWrapper.Build(MatchTags.ROOM_INTRODUCTION, new RoomMemberIntroductionData(new string[300], [], [])), 300, 100_000_000),
            "100000000 elements is over the limit"
        },
        { "records nested too deep", DamagedStreams.Nested(20), "nested deeper than 16" },
        { "a record that contains itself", DamagedStreams.SelfReferencing(), "nested deeper than 16" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedMatchMessageIsRefusedWithItsReason(string what, byte[] bytes, string reason)
    {
        // Refusal is expected as a returned result; an exception from the decoder would fail the
        // test.
        var result = PayloadWrapper.Formatter.Deserialize(bytes);

        // The label serves only as the failure message, to tell which row was accepted.
        Assert.False(result.IsOk, what);
        // Only a fragment has to match, so a row can leave out surrounding text such as the member
        // path.
        Assert.Contains(reason, result.Reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// In the ChangesList rows the first number is the size the list claims and the second the
    /// length of its item array. Size 3 over 2 items is refused, and so is a null within the size,
    /// as with 1 and 1. The player row writes a well-formed record of the wrong class, so the class
    /// check is what has to catch it.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedDroids() => new()
    {
        { "size beyond the items", DamagedStreams.ChangesList(3, 2, (w, _) => w.WriteNulls(2)), "size 3 outside its 2 items" },
        { "negative size", DamagedStreams.ChangesList(-1, 0, (_, _) => { }), "size -1 outside" },
        { "a hole inside the size", DamagedStreams.ChangesList(1, 1, (w, _) => w.WriteNull()), "changes[0]: DroidsGame.ItemState expected, found null" },
        {
            "a player where an item belongs", DamagedStreams.ChangesList(1, 1, (w, _) => ((IDroidsRecord)new PlayerInfo.PlayerData()).WriteTo(w)),
            "DroidsGame.ItemState (Dwell.Wire) expected, found class DroidsGame.PlayerInfo+PlayerData (Dwell.Wire)"
        },
        {
            "undefined phase", DamagedStreams.Phase(7),
            "is no value of DroidsGame.GameManager+GameStateData+Phase"
        },
    };

    [Theory]
    [MemberData(nameof(DamagedDroids))]
    public void ADamagedDroidsMessageIsRefusedWithItsReason(string what, byte[] bytes, string reason)
    {
        // Droids messages have a decoder of their own, reached through a DroidsWire instance
        // rather than the match formatter.
        var result = new DroidsWire().DeserializeMessage(bytes);

        Assert.False(result.IsOk, what);
        Assert.Contains(reason, result.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void AbsentListsDecodeAsEmptyOnes()
    {
        // Phase(1) is the accepted counterpart of the refused Phase(7) above: 1 is a defined
        // value, and the lists missing from this message must not cause a refusal.
        var result = new DroidsWire().DeserializeMessage(DamagedStreams.Phase(1));

        Assert.True(result.IsOk, result.Reason);
        // Comparing one tuple checks the phase and the three counts together; a list left null
        // would throw here instead of counting as 0.
        Assert.Equal((GameManager.GameStateData.Phase.Initializing, 0, 0, 0), (result.Value!.gameState!.phase, result.Value.gameState.levelData.Count, result.Value.gameState.players.Count, result.Value.changes.Count));
    }

    [Fact]
    public void EveryPrefixOfAValidMessageIsRefused()
    {
        // Runs from the empty message up to one byte short of the whole; the full length is left
        // out because that message is valid.
        for (var length = 0; length < Valid.Length; length++)
        {
            // The length goes into the failure message, since a loop inside one test has no row
            // label to show where it failed.
            Assert.False(PayloadWrapper.Formatter.Deserialize(Valid[..length]).IsOk, $"prefix of {length} bytes");
        }
    }
}
