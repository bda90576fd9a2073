/*
 * Checks the match message format against a second implementation, so that a mistake shared by our
 * writer and reader can't hide. Each sample goes from our writer to our reader, from our writer to
 * the reference formatter, and from the reference formatter to our reader. The two sides use
 * different classes, so payloads are compared as WireShape text, and ToMirror builds the objects
 * that the reference side serializes. The last test covers references shared within one message.
 */
using Dwell.App.Match;
using Dwell.App.Tests.Match.Reference;

namespace Dwell.App.Tests.Match;

public sealed class PayloadWireTests
{
    [Theory]
    [MemberData(nameof(MatchSamples.Tags), MemberType = typeof(MatchSamples))]
    public void EveryTagRoundTripsThroughOurWriterAndReader(string tag)
    {
        var payload = MatchSamples.Payload(tag);
        var decoded = PayloadWrapper.Formatter.Deserialize(PayloadWrapper.Build(tag, payload));

        Assert.True(decoded.IsOk, decoded.Reason);
        Assert.Equal(tag, decoded.Value!.tag);
        Assert.Equal(WireShape.Of(payload), WireShape.Of(decoded.Value.payload));
    }

    [Theory]
    [MemberData(nameof(MatchSamples.Tags), MemberType = typeof(MatchSamples))]
    public void OurBytesDeserialiseWithTheReferenceFormatter(string tag)
    {
        // The payload is built once and kept, because it is both the input of the writer and the
        // expected shape.
        var payload = MatchSamples.Payload(tag);

        var reference = Assert.IsType<MPayloadWrapper>(ReferenceFormatter.Deserialize(PayloadWrapper.Build(tag, payload)));

        Assert.Equal(tag, reference.tag);
        Assert.Equal(WireShape.Of(payload), WireShape.Of(reference.payload));
    }

    [Theory]
    [MemberData(nameof(MatchSamples.Tags), MemberType = typeof(MatchSamples))]
    public void ReferenceBytesDecodeWithOurReader(string tag)
    {
        var payload = MatchSamples.Payload(tag);
        // The reference formatter is given mirror classes, so the payload is converted before it
        // is wrapped.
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
    public void ADestroyItemCarriesAnySmallValueBothWays(object? small)
    {
        // The second argument is typed as object, so the value's own type has to survive: 7u must
        // come back as UInt32 and not as Int32, which the type prefix in the shape text reveals.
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
    public void ReferenceBytesWithSharedStringsAndASharedArrayDecodeIntoIndependentValues()
    {
        // One string instance fills several slots, and below one array fills two fields, so the
        // serialized graph holds repeated references.
        var name = "same";
        int[] shared = [1, 2];
        var intro = new MRoomMemberIntroductionData { memberNames = [name, name], memberAvatars = [name, null], memberId = [name, "p1"] };
        var game = new MInitGameData { gamePlayersNumByRoomPlayersNum = shared, teamNums = shared, gamePlayerNum = 1, map = 2, vectorArray = [0, 0, 0] };

        var introduced = (RoomMemberIntroductionData)PayloadWrapper.Formatter.Deserialize(
            ReferenceFormatter.Serialize(new MPayloadWrapper { tag = MatchTags.ROOM_INTRODUCTION, payload = intro })).Value!.payload!;
        var initialised = (InitGameData)PayloadWrapper.Formatter.Deserialize(
            ReferenceFormatter.Serialize(new MPayloadWrapper { tag = MatchTags.RES_INIT_GAME, payload = game })).Value!.payload!;
        // Writing through one field shows whether the arrays are separate: a shared one would make
        // the last assertion see [9, 2].
        initialised.teamNums![0] = 9;

        Assert.Equal<string?>(["same", "same"], introduced.memberNames!.AsEnumerable());
        Assert.Equal<string?>(["same", null], introduced.memberAvatars!.AsEnumerable());
        Assert.Equal([1, 2], initialised.gamePlayersNumByRoomPlayersNum!);
    }
}
