using Dwell.App.Match;
using Dwell.App.Tests.Match.Reference;

namespace Dwell.App.Tests.Match;

public sealed class PayloadWireTests
{
    [Theory]
    [MemberData(nameof(MatchSamples.Tags), MemberType = typeof(MatchSamples))]
    public void Every_tag_round_trips_through_our_writer_and_reader(string tag)
    {
        var payload = MatchSamples.Payload(tag);
        var decoded = PayloadWrapper.Formatter.Deserialize(PayloadWrapper.Build(tag, payload));

        Assert.True(decoded.IsOk, decoded.Reason);
        Assert.Equal(tag, decoded.Value!.tag);
        Assert.Equal(WireShape.Of(payload), WireShape.Of(decoded.Value.payload));
    }

    [Theory]
    [MemberData(nameof(MatchSamples.Tags), MemberType = typeof(MatchSamples))]
    public void Our_bytes_deserialise_with_the_reference_formatter(string tag)
    {
        var payload = MatchSamples.Payload(tag);

        var reference = Assert.IsType<MPayloadWrapper>(ReferenceFormatter.Deserialize(PayloadWrapper.Build(tag, payload)));

        Assert.Equal(tag, reference.tag);
        Assert.Equal(WireShape.Of(payload), WireShape.Of(reference.payload));
    }

    [Theory]
    [MemberData(nameof(MatchSamples.Tags), MemberType = typeof(MatchSamples))]
    public void Reference_bytes_decode_with_our_reader(string tag)
    {
        var payload = MatchSamples.Payload(tag);
        var bytes = ReferenceFormatter.Serialize(new MPayloadWrapper { tag = tag, payload = WireShape.ToMirror(payload) });

        var decoded = PayloadWrapper.Formatter.Deserialize(bytes);

        Assert.True(decoded.IsOk, decoded.Reason);
        Assert.Equal(tag, decoded.Value!.tag);
        Assert.Equal(WireShape.Of(payload), WireShape.Of(decoded.Value.payload));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(42)]
    [InlineData(7u)]
    [InlineData(2.5f)]
    [InlineData(-9L)]
    [InlineData(true)]
    [InlineData(0.1)]
    [InlineData("text")]
    public void A_destroy_item_carries_any_small_value_both_ways(object? small)
    {
        var payload = new DestroyItemData(5, small);
        var ours = PayloadWrapper.Build(MatchTags.DESTROY_ITEM, payload);
        var theirs = ReferenceFormatter.Serialize(new MPayloadWrapper { tag = MatchTags.DESTROY_ITEM, payload = WireShape.ToMirror(payload) });

        var fromTheirs = PayloadWrapper.Formatter.Deserialize(theirs);
        var fromOurs = (MPayloadWrapper)ReferenceFormatter.Deserialize(ours);

        Assert.True(fromTheirs.IsOk, fromTheirs.Reason);
        Assert.Equal(WireShape.Of(payload), WireShape.Of(fromTheirs.Value!.payload));
        Assert.Equal(WireShape.Of(payload), WireShape.Of(fromOurs.payload));
    }

    [Fact]
    public void Reference_bytes_with_shared_strings_and_a_shared_array_decode_into_independent_values()
    {
        var name = "same";
        int[] shared = [1, 2];
        var intro = new MRoomMemberIntroductionData { memberNames = [name, name], memberAvatars = [name, null], memberId = [name, "p1"] };
        var game = new MInitGameData { gamePlayersNumByRoomPlayersNum = shared, teamNums = shared, gamePlayerNum = 1, map = 2, vectorArray = [0, 0, 0] };

        var introduced = (RoomMemberIntroductionData)PayloadWrapper.Formatter.Deserialize(
            ReferenceFormatter.Serialize(new MPayloadWrapper { tag = MatchTags.ROOM_INTRODUCTION, payload = intro })).Value!.payload!;
        var initialised = (InitGameData)PayloadWrapper.Formatter.Deserialize(
            ReferenceFormatter.Serialize(new MPayloadWrapper { tag = MatchTags.RES_INIT_GAME, payload = game })).Value!.payload!;
        initialised.teamNums![0] = 9;

        Assert.Equal<string?>(["same", "same"], introduced.memberNames!.AsEnumerable());
        Assert.Equal<string?>(["same", null], introduced.memberAvatars!.AsEnumerable());
        Assert.Equal([1, 2], initialised.gamePlayersNumByRoomPlayersNum!);
    }
}
