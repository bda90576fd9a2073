/*
 * Sends through a RoomCore set up by CoreRig and checks both the core's counters and what each
 * client recorded. Counters read before the send are subtracted from those after it, so traffic
 * from setting up the room doesn't count.
 */
namespace Dwell.Platform.Tests.Server;

/// <summary>What the server relays, counted at the server: a client never sees the copies it should not get.</summary>
public sealed class RelayTests
{
    public static TheoryData<int, bool> Rooms => new() { { 2, true }, { 3, false }, { 8, true }, { 8, false } };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void ARoomOfNDeliversNMinusOneCopiesStampedWithTheSendersSeatAndNoneToTheSender(int size, bool reliable)
    {
        var rig = new CoreRig();
        var room = rig.Room(size);
        var before = rig.Core.Counters;

        rig.Core.SendToAll(room[1].Session, reliable, [7, 1]);

        Assert.Equal(size - 1, rig.Core.Counters.Delivered - before.Delivered);
        Assert.Empty(room[1].Messages);
        // Seats follow sign-in order, so room[1] sends as seat 1; the bytes 7, 1 read 0701 in hex.
        Assert.All(room.Where(c => c != room[1]), c => Assert.Equal([(reliable, 1, "0701")], c.Messages.Select(m => (m.Reliable, m.From, Convert.ToHexString(m.Data)))));
    }

    /// <summary>
    /// Seats are those of a room of 3 with seat 0 sending, so 3 is the first number past the end.
    /// </summary>
    public static TheoryData<string, int, bool> Targets => new()
    {
        { "another seat", 2, true },
        { "its own seat", 0, false },
        { "a seat past the room", 3, false },
        { "a negative seat", -1, false },
        { "a seat that left", 1, false },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void AMessageToOneSeatReachesOnlyThatSeatAndToItsOwnSeatIsDropped(string target, int seat, bool delivered)
    {
        var rig = new CoreRig();
        var room = rig.Room(3);
        // The row's text is also a switch: with other wording seat 1 would stay in the room.
        if (target == "a seat that left")
        {
            rig.Core.LeaveRoom(room[1].Session);
        }

        // Read after the leave, so nothing counted by leaving enters the difference.
        var before = rig.Core.Counters;
        rig.Core.SendTo(room[0].Session, reliable: true, seat, [9]);

        var after = rig.Core.Counters - before;
        Assert.Equal((delivered ? 1 : 0, delivered ? 0 : 1), (after.Delivered, after.Dropped));
        Assert.Equal(delivered ? 1 : 0, room.Sum(c => c.Messages.Count));
        Assert.Empty(room[0].Messages);
        if (delivered)
        {
            Assert.Equal((0, "09"), (room[seat].Messages[0].From, Convert.ToHexString(room[seat].Messages[0].Data)));
        }
    }
}
