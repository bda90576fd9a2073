/*
 * Checks rate budgets first on TokenBucket alone, then through the room core, where a reliable
 * flood closes the sender and an unreliable one only loses messages. Time moves only when a test
 * changes it, so the counts are exact.
 */
using Dwell.Platform.Server;

namespace Dwell.Platform.Tests.Server;

/// <summary>Rate budgets at their edges, on the clock the test turns.</summary>
public sealed class BudgetTests
{
    public static TheoryData<string, double, int, int> Buckets => new()
    {
        // case, seconds idle after the first burst, takes tried then, takes that pass (10 a second, burst 20)
        { "the burst at once", -1, 20, 20 },
        { "one over the burst", -1, 21, 20 },
        { "half a second after an empty budget", 0.5, 10, 5 },
        { "a long idle refills only to the burst", 1000, 25, 20 },
    };

    [Theory]
    [MemberData(nameof(Buckets))]
    public void ABudgetPassesExactlyWhatItHolds(string what, double idle, int tries, int passes)
    {
        var bucket = new TokenBucket(10, 20, 0);
        var now = 0.0;
        // A negative idle time skips the emptying, so the row starts from a full bucket.
        if (idle >= 0)
        {
            // Thirty tries at one moment leave the bucket empty. Half a second at 10 a second then
            // gives 5 back, while 1000 seconds would give 10000 and is capped at 20.
            Assert.Equal(20, Enumerable.Range(0, 30).Count(_ => bucket.TryTake(1, now)));
            now += idle;
        }

        Assert.True(passes == Enumerable.Range(0, tries).Count(_ => bucket.TryTake(1, now)), what);
    }

    [Theory]
    [InlineData(200, false)]
    [InlineData(201, true)]
    public void ExactlyTheReliableBurstPassesWithoutAKickAndOneMoreKicks(int sent, bool kicked)
    {
        var rig = new CoreRig(new RoomServerSettings { NamesFile = null, ReliableBurst = 200, ReliablePerSecond = 100 });
        var room = rig.Room(2);
        for (var i = 0; i < sent; i++)
        {
            rig.Core.SendToAll(room[0].Session, true, [1]);
        }

        // The count is 200 in both rows, since the message that breaks the limit is not delivered.
        Assert.Equal(200, room[1].Messages.Count);
        Assert.Equal(kicked, room[0].Session.Closed);
        Assert.Equal(kicked ? 1 : 0, rig.Core.Counters.Kicked);
    }

    [Fact]
    public void AnUnreliableFloodIsCutToTheBurstAndTheRefillAndTheSenderStays()
    {
        var rig = new CoreRig(new RoomServerSettings { NamesFile = null, UnreliableBurst = 60, UnreliablePerSecond = 120 });
        var room = rig.Room(2);
        void Flood()
        {
            for (var i = 0; i < 600; i++)
            {
                rig.Core.SendToAll(room[0].Session, false, [1]);
            }
        }

        Flood();
        Assert.Equal(60, room[1].Messages.Count);
        rig.Now += 0.5;
        Flood();
        Assert.Equal(120, room[1].Messages.Count);
        Assert.False(room[0].Session.Closed);
        // Of 1200 messages 120 passed: the burst of 60, then 0.5 * 120 = 60 from the refill.
        Assert.Equal(1080, rig.Core.Counters.DroppedOverBudget);
    }
}
