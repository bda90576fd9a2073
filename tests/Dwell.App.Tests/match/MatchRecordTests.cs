/*
 * Checks the match payload records in two ways: by reading a freshly constructed record directly,
 * and by passing it through RoundTrip, which encodes it under a tag and decodes it again. The
 * direct tests cover argument order and array ownership. The decoded ones cover default values,
 * the vector and ray accessors, and the separation of arrays that were shared before sending. The
 * tests share no state, so their order does not matter.
 */
using System.Numerics;
using Dwell.App.Match;
using Dwell.Engine;

namespace Dwell.App.Tests.Match;

public sealed class MatchRecordTests
{
    /// <summary>
    /// The cast makes a payload decoded as another type fail here, before any assert. The
    /// null-forgiving marks check nothing, so a missing value also surfaces as an exception on this
    /// line.
    /// </summary>
    private static T RoundTrip<T>(string tag, T payload) => (T)PayloadWrapper.Formatter.Deserialize(PayloadWrapper.Build(tag, payload)).Value!.payload!;

    [Fact]
    public void TheOneArgumentEndOfRoundDecodesWithZeroRoundAndScores()
    {
        var decoded = RoundTrip(MatchTags.END_ROUND, new EndRoundData(3));

        Assert.Equal((0, 0, 0, 3), (decoded.round, decoded.team1Score, decoded.team2Score, decoded.winner));
    }

    [Fact]
    public void RecordsBuiltFromCallerArraysKeepTheirOwnCopies()
    {
        string?[] names = ["a", "b"];
        string?[] avatars = ["x", "y"];
        string?[] ids = ["p0", "p1"];
        int[] teams = [1, 2];
        int[] numbers = [0, 1];
        var intro = new RoomMemberIntroductionData(names, avatars, ids);
        var game = new InitGameData(teams, numbers, 1, 2, Vector3.Zero);
        var otherGame = new InitGameData(teams, numbers, 0, 2, Vector3.Zero);

        // Overwriting the callers' arrays after construction exposes a record that kept a
        // reference: it would now show "changed" or 99 in its first element.
        names[0] = avatars[0] = ids[0] = "changed";
        teams[0] = numbers[0] = 99;

        Assert.Equal<string?>(["a", "b"], intro.memberNames!.AsEnumerable());
        Assert.Equal<string?>(["x", "y"], intro.memberAvatars!.AsEnumerable());
        Assert.Equal<string?>(["p0", "p1"], intro.memberId!.AsEnumerable());
        Assert.Equal([1, 2], game.teamNums!);
        Assert.Equal([0, 1], otherGame.gamePlayersNumByRoomPlayersNum!);
        Assert.NotSame(game.teamNums, otherGame.teamNums);
    }

    [Fact]
    public void ConstructorsTakeTheirDocumentedArgumentOrders()
    {
        // The capacity comes first and the player count second, so 4u, 2, 1 must read back as
        // count 2, capacity 4, mode 1.
        var room = new InitRoomData(4u, 2, 1);
        var game = new InitGameData([1, 2], [1, 0], 1, 3, new Vector3(1, 2, 3));
        var damage = new DamageData(2, 12.5f);
        var player = new PlayerGameData(1, 2, new Vector3(1, 2, 3), new Vector3(4, 5, 6), 7, 8.5f);

        Assert.Equal((2, 4u, 1), (room.roomPlayerNum, room.roomCapacity, room.gameMode));
        Assert.Equal([1, 0], game.gamePlayersNumByRoomPlayersNum!);
        Assert.Equal([1, 2], game.teamNums!);
        Assert.Equal((1, 3), (game.gamePlayerNum, game.map));
        Assert.Equal((12.5f, 2), (damage.damage, damage.gamePlayerNum));
        Assert.Equal((1, 2, 7, 8.5f), (player.playerNumber, player.characterType, player.animState, player.time));
    }

    [Fact]
    public void ReadSideAccessorsGiveVectorsRotationsAndRaysOfTheReceivedArrays()
    {
        var player = RoundTrip(MatchTags.PLAYER_DATA, new PlayerGameData(0, 1, new Vector3(1, 2, 3), new Vector3(30, 90, 0), 0, 0));
        // The direction has length 5 on purpose. It must come back as unit Z, so GetPoint(2) gives
        // (0, 1, 2) and not (0, 1, 10).
        var ray = RoundTrip(MatchTags.FIRE_RAY, new FireRayData(1, new Ray(new Vector3(0, 1, 0), new Vector3(0, 0, 5))));
        var grenade = RoundTrip(MatchTags.HAND_GRENADE, new GrenadeData(2, new Vector3(1, 1, 1), new Vector3(0, 45, 0), new Vector3(0, 3, 9)));
        var game = RoundTrip(MatchTags.RES_INIT_GAME, new InitGameData([1], [0], 0, 1, new Vector3(7, 8, 9)));

        Assert.Equal(new Vector3(1, 2, 3), player.Position);
        Assert.Equal(Quat.Euler(30, 90, 0), player.Rotation);
        Assert.Equal((new Vector3(0, 1, 0), Vector3.UnitZ), (ray.Start, ray.Direction));
        Assert.Equal(new Vector3(0, 1, 2), ray.Ray.GetPoint(2));
        Assert.Equal((Vector3.One, new Vector3(0, 45, 0), new Vector3(0, 3, 9)), (grenade.Position, grenade.Rotation, grenade.Force));
        Assert.Equal(new Vector3(7, 8, 9), game.SpawnPoint);
        Assert.Equal(new Vector3(4, 5, 6), new SerializeVector3(new Vector3(4, 5, 6)).Vector);
    }

    [Fact]
    public void OneArraySharedByTwoMembersDecodesIntoTwoArrays()
    {
        var player = new PlayerGameData(0, 1, default, default, 0, 0);
        player.rotationArray = player.positionArray = [1, 2, 3];

        var decoded = RoundTrip(MatchTags.PLAYER_DATA, player);
        // Writing 50 through one member would change the other as well if decoding had kept them
        // on one array.
        decoded.positionArray[0] = 50;

        Assert.Equal([1f, 2, 3], decoded.rotationArray);
    }

    [Fact]
    public void APayloadOfAKindTheWireCannotCarryIsRefusedAtTheSender()
    {
        // Build itself must throw, so the bad payload never gets as far as being decoded.
        Assert.Throws<ArgumentException>(() => PayloadWrapper.Build(MatchTags.DESTROY_ITEM, new DestroyItemData(1, new Uri("http://x"))));
    }
}
