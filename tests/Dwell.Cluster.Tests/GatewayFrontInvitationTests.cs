/*
 * Plays one invitation round between three clients, each connected to a different gateway. The
 * creator picks both others in its picker, one accepts from the inbox and the other declines, and
 * the room then starts with the two who remain. RoomClients drives the clients: state is awaited
 * through RunUntil, and a client's listener records what it was told.
 */
using Dwell.Platform.Games;

namespace Dwell.Cluster.Tests;

/// <summary>Real clients over UDP inviting each other across the gateways of one cluster, through the service's screens.</summary>
public sealed class GatewayFrontInvitationTests(LocalGatewaysFixture fixture) : IClassFixture<LocalGatewaysFixture>
{
    private int Port(int gateway) => fixture.Gateways[gateway].Port;

    [Fact]
    public void ACreatorPicksPlayersOfOtherGatewaysAndTheRoomStartsWithTheOneWhoAccepts()
    {
        using var clients = new RoomClients();
        var (creator, accepts, declines) = (clients.Add("Asker", Port(0)), clients.Add("Yes Sayer", Port(1)), clients.Add("No Sayer", Port(2)));
        Assert.True(clients.SignIn(creator, accepts, declines));

        creator.Client.CreateWithInvitationScreen(1, 2, 1, creator.Listener);
        var picker = creator.Client.Screens.InvitationPicker;
        // Counts just the names ending in " Sayer", so players of other tests on the shared
        // fixture do not disturb the wait.
        Assert.True(clients.RunUntil(() => picker.Players.Count(p => p.DisplayName.EndsWith(" Sayer", StringComparison.Ordinal)) == 2), creator.Why);
        Assert.True(picker.Toggle(declines.Client.PlayerId));
        Assert.True(picker.Toggle(accepts.Client.PlayerId));
        picker.Confirm();

        Invitation? seen = null;
        accepts.Client.InvitationReceived += (inv, _) => seen = inv;
        Assert.True(clients.RunUntil(() => accepts.Client.PendingInvitations.Count == 1 && declines.Client.PendingInvitations.Count == 1));
        // The variant 1 is the third argument given to CreateWithInvitationScreen, so this shows
        // it crossing from gateway 0 to gateway 1.
        Assert.Equal(("Asker", 1u), (seen!.InviterDisplayName, seen.Variant));

        accepts.Client.AcceptFromInbox(accepts.Listener);
        accepts.Client.Screens.Inbox.Accept(accepts.Client.PendingInvitations[0].InvitationId);
        Assert.True(clients.RunUntil(() => creator.Listener.Progress.Count > 0));
        // One acceptance brings progress but no start, because the second invitation is still
        // unanswered. The decline below settles it and lets the room begin with one of the two
        // invited.
        Assert.Empty(creator.Listener.Connected);
        declines.Client.DeclineInvitation(declines.Client.PendingInvitations[0].InvitationId);

        Assert.True(clients.RunUntil(() => creator.Listener.Connected.Count > 0 && accepts.Listener.Connected.Count > 0), creator.Why);
        Assert.Equal([true], creator.Listener.Connected);
        Assert.Equal([true], accepts.Listener.Connected);
        Assert.Equal(["Asker", "Yes Sayer"], creator.Client.GetConnectedParticipants().Select(p => p.DisplayName));
        // Compares the ids in sequence, so both clients must agree on the order of the members as
        // well as on who they are.
        Assert.Equal(creator.Client.GetConnectedParticipants().Select(p => p.ParticipantId), accepts.Client.GetConnectedParticipants().Select(p => p.ParticipantId));
        Assert.Empty(declines.Listener.Events);

        accepts.Client.SendMessageToAll(true, [42]);
        Assert.True(clients.RunUntil(() => creator.Listener.Messages.Count == 1));
        Assert.Equal((accepts.ParticipantId, (byte)42), (creator.Listener.Messages[0].Sender, creator.Listener.Messages[0].Data[0]));
    }
}
