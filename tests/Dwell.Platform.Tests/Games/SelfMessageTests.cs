/*
 * Connects two players over the in-process and the network service, sends one message to the
 * sender itself and one to the other player, and compares the rig's counters before and after.
 */
namespace Dwell.Platform.Tests.Games;

/// <summary>A message a client addresses to itself never leaves it, over either service.</summary>
public sealed class SelfMessageTests
{
    public static TheoryData<string, bool> Cases => new() { { "inprocess", true }, { "inprocess", false }, { "network", true }, { "network", false } };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AMessageToOnesOwnParticipantIdLogsTheErrorAndSendsNothing(string kind, bool reliable)
    {
        using var rig = RoomRig.Create(kind);
        var players = RoomServiceTests.Connect(rig, 2);
        rig.RunFor(0.2);
        // Taken after a short settling run, because connecting adds to the same counters.
        var before = rig.Counters;

        players[0].Client.SendMessage(reliable, players[0].Client.GetSelf()!.ParticipantId, [1, 2]);
        // An ordinary message as a control: its arrival accounts for the one message counted
        // below.
        players[0].Client.SendMessage(reliable, players[1].Client.GetSelf()!.ParticipantId, [3]);
        Assert.True(rig.RunUntil(() => players[1].Listener.Messages.Count == 1));
        rig.RunFor(0.2);

        Assert.True(players[0].Log.Contains("Error in SendMessage ()\na message to oneself is never delivered", Dwell.Engine.LogLevel.Error));
        Assert.Equal(1, rig.Counters.Received - before.Received);
        Assert.Empty(players[0].Listener.Messages);
        Assert.Equal([3], players[1].Listener.Messages.Single().Data);
    }
}
