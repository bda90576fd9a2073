/*
 * Supplies the sample messages that the round-trip and mutation tests run over. Theories receive
 * only the tag from Tags and look the payload up again through Payload, which keeps the test
 * arguments to plain strings.
 */
using System.Numerics;
using Dwell.App.Match;
using Dwell.Engine;

namespace Dwell.App.Tests.Match.Reference;

/// <summary>One message of every tag, with payloads that exercise each member's type.</summary>
public static class MatchSamples
{
    /// <summary>
    /// Each payload is a factory, so each call builds its own object and a test can't alter what
    /// another one sees. Edge values are deliberate test input: null and empty strings, non-ASCII
    /// text, negative zero, float.Epsilon and int.MaxValue.
    /// </summary>
    public static readonly (string Tag, Func<object> Payload)[] All =
    [
        (MatchTags.REQ_INIT_ROOM, () => new ReqInitRoomData("Ana ñ ✓", "https://example.org/a.png")),
        (MatchTags.RES_INIT_ROOM, () => new InitRoomData(4u, 2, 1)),
        (MatchTags.ROOM_INTRODUCTION, () => new RoomMemberIntroductionData(["ana", "bo", null, "dee"], ["a", "", null, "d"], ["p0", "p1", "p2", "p3"])),
        (MatchTags.REQ_SWITCH_TEAM, () => new TeamData(3, 2)),
        (MatchTags.RES_SWITCH_TEAM, () => new TeamData(1, 1)),
        (MatchTags.FINISH_SELECT_TEAM, () => 0),
        (MatchTags.READY, () => 3),
        (MatchTags.RES_INIT_GAME, () => new InitGameData([1, 2, 1, 2], [0, 3, 1, 2], 3, 2, Vector3.Zero)),
        (MatchTags.FINISH_LOAD_SCENE, () => 1),
        (MatchTags.START_ROUND, () => int.MaxValue),
        (MatchTags.END_ROUND, () => new EndRoundData(3, 2, 1, 1)),
        (MatchTags.INIT_NEXT_ROUND, () => new RoundData(4, 2, 1)),
        (MatchTags.PLAYER_DATA, () => new PlayerGameData(2, 4, new Vector3(1.5f, -0f, 1e-7f), new Vector3(10, 359.99f, float.Epsilon), 11, 123.456f)),
        (MatchTags.REQ_LEAVE_ROOM, () => -1),
        (MatchTags.INFLICT_DAMAGE, () => new DamageData(1, 33.3f)),
        (MatchTags.FIRE_RAY, () => new FireRayData(0, new Ray(new Vector3(1, 2, 3), new Vector3(0, 0, 2)))),
        (MatchTags.HAND_GRENADE, () => new GrenadeData(1, new Vector3(1, 2, 3), new Vector3(0, 90, 0), new Vector3(0, 5, 10))),
        (MatchTags.DESTROY_ITEM, () => new DestroyItemData(17, null)),
    ];

    /// <summary>
    /// A tag added to the table reaches the tag-driven theories without further changes.
    /// </summary>
    public static TheoryData<string> Tags()
    {
        var data = new TheoryData<string>();
        foreach (var (tag, _) in All)
        {
            data.Add(tag);
        }

        return data;
    }

    /// <summary>
    /// First throws for a tag that isn't in the table, so a mistyped tag fails at once.
    /// </summary>
    public static object Payload(string tag) => All.First(s => s.Tag == tag).Payload();
}
