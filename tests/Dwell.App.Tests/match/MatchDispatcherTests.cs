/*
 * Feeds encoded messages to a MatchDispatcher and checks which handler runs, with what payload,
 * and what is logged. The constructor fills every recognised slot with a handler that appends to
 * one shared list, so an empty list means that nothing was routed. Tests then build bytes with
 * PayloadWrapper, sound or damaged, and pass them to Dispatch with a sender id. A TestDevice is
 * there to capture the log lines.
 */
using Dwell.App.Match;
using Dwell.App.Tests.Match.Reference;
using Dwell.Platform.Codec;

namespace Dwell.App.Tests.Match;

public sealed class MatchDispatcherTests : IDisposable
{
    private readonly TestDevice _device = new();
    private readonly MatchDispatcher _dispatcher = new();
    private readonly List<(string Tag, object? Payload, string Sender)> _handled = [];

    public MatchDispatcherTests()
    {
        // A slot takes only a handler that fits its payload type, so integer tags get a handler of
        // int and the record tags share one of object.
        foreach (var tag in MatchDispatcher.RecognisedTags)
        {
            if (MatchTags.PayloadTypes[tag] == typeof(int))
            {
                _dispatcher.SetHandler<int>(tag, (value, sender) => _handled.Add((tag, value, sender)));
            }
            else
            {
                _dispatcher.SetHandler<object>(tag, (payload, sender) => _handled.Add((tag, payload, sender)));
            }
        }
    }

    public void Dispose() => _device.Dispose();

    /// <summary>
    /// Each row holds the tag, the payload, the exact log lines and whether a handler runs.
    /// PLAYER_DATA and DESTROY_ITEM are routed without a log line, while other handled tags log
    /// theirs. FIRE_RAY and HAND_GRENADE are known tags but not for this dispatcher, so they end as
    /// invalid. Matching is by case: "READY" is not "ready". A null tag is logged as empty text.
    /// </summary>
    public static TheoryData<string?, object?, string[], bool> Cases() => new()
    {
        { MatchTags.PLAYER_DATA, MatchSamples.Payload(MatchTags.PLAYER_DATA), [], true },
        { MatchTags.DESTROY_ITEM, MatchSamples.Payload(MatchTags.DESTROY_ITEM), [], true },
        { MatchTags.INFLICT_DAMAGE, MatchSamples.Payload(MatchTags.INFLICT_DAMAGE), ["tag: inflictDamage"], true },
        { MatchTags.READY, 2, ["tag: ready"], true },
        { MatchTags.FINISH_SELECT_TEAM, 0, ["tag: finishSelectTeam"], true },
        { MatchTags.FIRE_RAY, MatchSamples.Payload(MatchTags.FIRE_RAY), ["tag: fireRay", MatchDispatcher.InvalidTagMessage], false },
        { MatchTags.HAND_GRENADE, MatchSamples.Payload(MatchTags.HAND_GRENADE), ["tag: handGrenade", MatchDispatcher.InvalidTagMessage], false },
        { "PlayerData", MatchSamples.Payload(MatchTags.PLAYER_DATA), ["tag: PlayerData", MatchDispatcher.InvalidTagMessage], false },
        { "READY", 1, ["tag: READY", MatchDispatcher.InvalidTagMessage], false },
        { null, 1, ["tag: ", MatchDispatcher.InvalidTagMessage], false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void DispatchLogsAndRoutesByExactTag(string? tag, object? payload, string[] lines, bool handled)
    {
        _dispatcher.Dispatch(PayloadWrapper.Build(tag, payload), "p1");

        Assert.Equal(lines, _device.Log.Messages);
        // A decoded record is a different object from the one sent, so Normalise swaps in the sent
        // one when their wire shapes agree; after that plain equality works.
        Assert.Equal(handled ? [(tag!, payload, "p1")] : [], _handled.Select(h => (h.Tag, h.Payload, h.Sender)).Select(h => (h.Tag, Normalise(h.Payload, payload), h.Sender)));
    }

    [Fact]
    public void EveryRecognisedTagReachesItsHandlerWithTheDecodedPayload()
    {
        foreach (var tag in MatchDispatcher.RecognisedTags)
        {
            _dispatcher.Dispatch(PayloadWrapper.Build(tag, MatchSamples.Payload(tag)), "sender");
        }

        // Order counts as well as content: handlers run during Dispatch, so the list follows the
        // order of sending.
        Assert.Equal(MatchDispatcher.RecognisedTags, _handled.Select(h => h.Tag));
        Assert.All(_handled, h => Assert.Equal(WireShape.Of(MatchSamples.Payload(h.Tag)), WireShape.Of(h.Payload)));
    }

    /// <summary>
    /// Covers bytes that fail at different depths: no stream at all, a stream cut by its last three
    /// bytes, and sound streams whose payload is not the type the tag calls for, including null
    /// where START_ROUND needs an integer.
    /// </summary>
    public static TheoryData<string, byte[]> Undecodable() => new()
    {
        { "not a stream", [1, 2, 3, 4] },
        { "truncated", PayloadWrapper.Build(MatchTags.READY, 1)[..^3] },
        { "wrong class for the tag", PayloadWrapper.Build(MatchTags.PLAYER_DATA, new TeamData(1, 2)) },
        { "record where a boxed integer belongs", PayloadWrapper.Build(MatchTags.READY, new TeamData(1, 2)) },
        { "null payload", PayloadWrapper.Build(MatchTags.START_ROUND, null) },
    };

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void AMessageThatDoesNotDecodeToItsTagIsDroppedWithOneLine(string what, byte[] bytes)
    {
        _dispatcher.Dispatch(bytes, "p2");

        // Exactly one line means that the usual "tag:" line is absent too, so the message is
        // dropped before it is logged as received. The line names the sender.
        var line = Assert.Single(_device.Log.Lines);
        Assert.StartsWith("Error in Dispatch ()\nmessage from p2 dropped: ", line.Message, StringComparison.Ordinal);
        Assert.Empty(_handled);
        Assert.NotNull(what);
    }

    [Theory]
    [InlineData(MatchTags.READY, 4)]
    [InlineData(MatchTags.REQ_LEAVE_ROOM, -1)]
    [InlineData(MatchTags.FINISH_LOAD_SCENE, 9)]
    [InlineData(MatchTags.PLAYER_DATA, 4)]
    [InlineData(MatchTags.REQ_SWITCH_TEAM, -2)]
    [InlineData(MatchTags.INFLICT_DAMAGE, 7)]
    public void APlayerNumberOutsideTheTablesIsDropped(string tag, int number)
    {
        // With a table of four, player numbers 0 to 3 are valid, so 4, 7 and 9 fail at the top and
        // -1 and -2 at the bottom.
        _dispatcher.PlayerTableSize = () => 4;
        // Puts the number where each payload type carries it, since records are checked by their
        // player field and the other tags by the integer itself.
        object payload = tag switch
        {
            MatchTags.PLAYER_DATA => new PlayerGameData(number, 1, default, default, 0, 0),
            MatchTags.REQ_SWITCH_TEAM => new TeamData(number, 1),
            MatchTags.INFLICT_DAMAGE => new DamageData(number, 1),
            _ => number,
        };

        _dispatcher.Dispatch(PayloadWrapper.Build(tag, payload), "p3");
        // The highest valid number follows, which proves both that the limit is exclusive and that
        // a dropped message does not block the next.
        _dispatcher.Dispatch(PayloadWrapper.Build(MatchTags.READY, 3), "p3");

        Assert.Equal([(MatchTags.READY, (object?)3)], _handled.Select(h => (h.Tag, h.Payload)));
        Assert.Contains(_device.Log.Messages, m => m.Contains($"player number {number} outside", StringComparison.Ordinal));
    }

    [Fact]
    public void AFailingPlayerDataHandlerLogsItsTwoLinesAndTheMatchGoesOn()
    {
        // Setting the slot again replaces the recording handler from the constructor. The
        // exception must stay inside Dispatch: it becomes a fixed line and its own message, and
        // the READY sent afterwards is still handled.
        _dispatcher.SetHandler<PlayerGameData>(MatchTags.PLAYER_DATA, (_, _) => throw new InvalidOperationException("boom"));

        _dispatcher.Dispatch(PayloadWrapper.Build(MatchTags.PLAYER_DATA, MatchSamples.Payload(MatchTags.PLAYER_DATA)), "p1");
        _dispatcher.Dispatch(PayloadWrapper.Build(MatchTags.READY, 1), "p1");

        Assert.Equal([MatchDispatcher.PlayerDataFailureMessage, "boom", "tag: ready"], _device.Log.Messages);
        Assert.Equal([MatchTags.READY], _handled.Select(h => h.Tag));
    }

    [Fact]
    public void AHandlerSlotOnlyTakesARecognisedTagAndItsPayloadType()
    {
        // FIRE_RAY is refused even with its own payload type, because the tag is not a recognised
        // one; the second call has a recognised tag but the wrong type.
        Assert.Throws<ArgumentException>(() => _dispatcher.SetHandler<FireRayData>(MatchTags.FIRE_RAY, (_, _) => { }));
        Assert.Throws<ArgumentException>(() => _dispatcher.SetHandler<TeamData>(MatchTags.PLAYER_DATA, (_, _) => { }));
    }

    [Fact]
    public void AMessageWithAnUnfilledSlotIsAcceptedWithoutEffect()
    {
        // A new dispatcher is used because the shared one has all its slots filled.
        var fresh = new MatchDispatcher();

        fresh.Dispatch(PayloadWrapper.Build(MatchTags.START_ROUND, 1), "p0");

        Assert.Equal(["tag: startRound"], _device.Log.Messages);
    }

    // Payload types differ only for records the dispatcher decoded: compare those by their wire shape.
    private static object? Normalise(object? handled, object? sent) =>
        handled is int or null ? handled : WireShape.Of(handled) == WireShape.Of(sent) ? sent : handled;
}
