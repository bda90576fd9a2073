/*
 * Works the client's screen models directly, with no panels attached, and checks how the
 * in-process service answers under refusals, timeouts, limits, delays and an injected failure.
 * Each test signs players in on its own InProcessRig, starts a request with a listener or
 * callback, acts on the screen, and runs the rig until the answer arrives. Screen state such as
 * Busy, Loading and IsOpen is often asserted straight after a call, while answers to the caller
 * are asserted after the rig has advanced. A listener's Connected list records one entry per
 * answered request, so comparing the whole list also catches a second, unwanted answer.
 */
using Dwell.Platform.Games;

namespace Dwell.Platform.Tests.Games;

/// <summary>The service's screens driven headless, and the in-process service's injected faults.</summary>
public sealed class ScreensAndFaultsTests
{
    [Fact]
    public void TheSignInScreenKeepsItsCallerWaitingThroughARefusalUntilAFreeNameSignsIn()
    {
        using var rig = new InProcessRig(0);
        var owner = rig.AddPlayer("Taken Name");
        rig.SignIn(owner);
        var user = rig.AddPlayer("Taken Name");
        bool? result = null;
        // The owner must hold the name on the service before the second player asks for it, or
        // there would be nothing to refuse.
        Assert.True(rig.RunUntil(() => owner.SignedIn == true));

        user.Client.Authenticate(ok => result = ok, silent: false);
        var screen = user.Client.Screens.SignIn;
        Assert.Same(screen, user.Client.Screens.Current);
        Assert.Equal("Taken Name", screen.DisplayName);
        screen.Confirm();
        Assert.True(screen.Busy);
        Assert.True(rig.RunUntil(() => !screen.Busy));
        Assert.Contains("taken", screen.Error, StringComparison.Ordinal);
        Assert.True(screen.IsOpen);
        // The refusal is reported on the screen only; the caller's callback stays unanswered while
        // the player can still try another name.
        Assert.Null(result);

        // A name of blanks alone does not enable Confirm.
        screen.SetDisplayName("  ");
        Assert.False(screen.CanConfirm);
        screen.SetDisplayName("Free Name");
        screen.Confirm();
        Assert.True(rig.RunUntil(() => result.HasValue));
        Assert.True(result);
        Assert.False(screen.IsOpen);
        Assert.Null(user.Client.Screens.Current);
        Assert.Equal("Free Name", user.Client.UserDisplayName);
        // The name that signed in is also written to the device's preferences, replacing the
        // refused one.
        Assert.Equal("Free Name", user.Device.Preferences.GetString(GamesIdentity.DisplayNameKey));
    }

    [Fact]
    public void CancellingTheSignInScreenAnswersFalse()
    {
        using var rig = new InProcessRig(0);
        var user = rig.AddPlayer("Shy");
        bool? result = null;
        user.Client.Authenticate(ok => result = ok, silent: false);
        user.Client.Screens.SignIn.Cancel();
        rig.Pump();
        // Assert.False on a nullable fails for null too, so this also proves that the callback
        // ran.
        Assert.False(result);
        Assert.False(user.Client.IsAuthenticated);
    }

    [Fact]
    public void TheInvitationPickerHoldsBetweenMinimumAndMaximumAndCancelFailsTheRequest()
    {
        using var rig = new InProcessRig(0);
        var players = rig.SignedInPlayers(4);
        var creator = players[0];
        creator.Client.CreateWithInvitationScreen(1, 2, 0, creator.Listener);
        var picker = creator.Client.Screens.InvitationPicker;
        // The picker opens before the service has sent the player list, so Players is read only
        // after Loading ends. Four are signed in and the creator is left out, which gives 3.
        Assert.True(picker.Loading);
        Assert.True(rig.RunUntil(() => !picker.Loading));
        Assert.Equal(3, picker.Players.Count);
        Assert.DoesNotContain(picker.Players, p => p.PlayerId == creator.Client.PlayerId);
        Assert.False(picker.CanConfirm);

        // Toggle returns whether the selection changed, not whether the player is now selected.
        // Adding the first and second returns true, a third is over the maximum of 2 and returns
        // false, and toggling the first again removes it and returns true.
        Assert.True(picker.Toggle(players[1].Client.PlayerId));
        Assert.True(picker.CanConfirm);
        Assert.True(picker.Toggle(players[2].Client.PlayerId));
        Assert.False(picker.Toggle(players[3].Client.PlayerId));
        // Selected keeps the order of picking, which the comparison relies on.
        Assert.Equal([players[1].Client.PlayerId, players[2].Client.PlayerId], picker.Selected);
        Assert.False(picker.Toggle("g-nobody"));
        Assert.True(picker.Toggle(players[1].Client.PlayerId));
        Assert.Equal([players[2].Client.PlayerId], picker.Selected);

        picker.Cancel();
        rig.Pump();
        Assert.Equal([false], creator.Listener.Connected);
        // Picking alone sends nothing; a player still selected at the cancel gets no invitation.
        Assert.Empty(players[2].Client.PendingInvitations);
    }

    [Fact]
    public void TheWaitingRoomShowsProgressAndPlayersAndItsCancelLeaves()
    {
        using var rig = new InProcessRig(0);
        var players = rig.SignedInPlayers(2);
        var waiting = players[0];
        // Asking for two further players makes a room of three, so two members leave it incomplete
        // at 66 percent and one member at 33.
        waiting.Client.CreateQuickGame(2, 2, 0, waiting.Listener);
        waiting.Client.ShowWaitingRoomUI();
        var screen = waiting.Client.Screens.WaitingRoom;
        Assert.True(screen.IsOpen);
        players[1].Client.CreateQuickGame(2, 2, 0, players[1].Listener);
        Assert.True(rig.RunUntil(() => screen.Participants.Count == 2));
        Assert.Equal(66, screen.Percent);
        Assert.Equal(["Player 1", "Player 2"], screen.Participants);

        screen.Cancel();
        // The screen closes within the call, whereas leaving the room is confirmed to the listener
        // only after the rig has run.
        Assert.False(screen.IsOpen);
        Assert.True(rig.RunUntil(() => waiting.Listener.LeftRoom == 1));
        // The remaining player first hears of its own joining and then of the departure, so the
        // test waits for a second report before reading the last one.
        Assert.True(rig.RunUntil(() => players[1].Listener.Progress.Count >= 2));
        Assert.Equal(33, players[1].Listener.Progress[^1]);
    }

    [Fact]
    public void TheWaitingRoomClosesByItselfWhenTheRoomConnects()
    {
        using var rig = new InProcessRig(0);
        var players = rig.SignedInPlayers(2);
        // One further player is enough here, so the second request completes the room while the
        // first player's waiting room is open.
        players[0].Client.CreateQuickGame(1, 1, 0, players[0].Listener);
        players[0].Client.ShowWaitingRoomUI();
        players[1].Client.CreateQuickGame(1, 1, 0, players[1].Listener);
        Assert.True(rig.RunUntil(() => players[0].Client.IsRoomConnected()));
        Assert.False(players[0].Client.Screens.WaitingRoom.IsOpen);
        Assert.Null(players[0].Client.Screens.Current);

        // Asked for when no room is being set up, it does not open.
        players[0].Client.ShowWaitingRoomUI();
        Assert.False(players[0].Client.Screens.WaitingRoom.IsOpen);
    }

    [Fact]
    public void TheInboxDeclinesOneAcceptsAnotherAndAWithdrawnInvitationDisappears()
    {
        using var rig = new InProcessRig(0);
        var players = rig.SignedInPlayers(3);
        var invitee = players[2];
        players[0].Client.CreateWithInvitees(1, 1, 0, [invitee.Client.PlayerId], players[0].Listener);
        players[1].Client.CreateWithInvitees(1, 1, 0, [invitee.Client.PlayerId], players[1].Listener);
        Assert.True(rig.RunUntil(() => invitee.Client.PendingInvitations.Count == 2));

        invitee.Client.AcceptFromInbox(invitee.Listener);
        var inbox = invitee.Client.Screens.Inbox;
        Assert.Same(inbox, invitee.Client.Screens.Current);
        // Both invitations are taken before the decline, because Decline removes its entry from
        // the list and would shift the indexes.
        var (first, second) = (inbox.Invitations[0], inbox.Invitations[1]);
        inbox.Decline(first.InvitationId);
        Assert.True(inbox.IsOpen);
        Assert.Equal([second], inbox.Invitations);
        inbox.Accept(second.InvitationId);
        Assert.False(inbox.IsOpen);
        // The inbox lists the invitations in the order they were made, so the declined one is from
        // players[0]. Its only invitee is gone and the minimum of 1 cannot be met, so that request
        // answers false while the room of Player 2 and Player 3 connects.
        Assert.True(rig.RunUntil(() => invitee.Client.IsRoomConnected() && players[0].Listener.Connected.Count == 1));
        Assert.Equal([false], players[0].Listener.Connected);
        Assert.Equal(["Player 2", "Player 3"], invitee.Client.GetConnectedParticipants().Select(p => p.DisplayName));

        // An inviter who gives up withdraws the invitation from the inbox.
        var late = rig.SignedInPlayers(1, "Late")[0];
        // players[0] can be invited now, since its own request has already ended with false.
        late.Client.CreateWithInvitees(1, 1, 0, [players[0].Client.PlayerId], late.Listener);
        Assert.True(rig.RunUntil(() => players[0].Client.PendingInvitations.Count == 1));
        late.Client.LeaveRoom();
        Assert.True(rig.RunUntil(() => players[0].Client.PendingInvitations.Count == 0));
    }

    [Fact]
    public void ClosingTheInboxWithoutAcceptingFailsTheRequest()
    {
        using var rig = new InProcessRig(0);
        var player = rig.SignedInPlayers(1)[0];
        // The inbox opens even with no invitation pending, so there is a screen to close.
        player.Client.AcceptFromInbox(player.Listener);
        player.Client.Screens.Inbox.Cancel();
        rig.Pump();
        Assert.Equal([false], player.Listener.Connected);
    }

    [Fact]
    public void AutoAcceptedInvitationsAreFlaggedAndUnansweredOnesTimeOut()
    {
        using var rig = new InProcessRig(0);
        var creator = rig.SignedInPlayers(1, "Creator")[0];
        var bot = rig.AddPlayer("Bot", options: new GamesClientOptions { AutoAcceptInvitations = true });
        var sleeper = rig.AddPlayer("Sleeper");
        rig.SignIn(bot);
        rig.SignIn(sleeper);
        Assert.True(rig.RunUntil(() => bot.SignedIn == true && sleeper.SignedIn == true));
        var flags = new List<bool>();
        // The flag only reports the option; the handler still has to accept the invitation itself.
        // It is attached before the room is created so that the event is not missed.
        bot.Client.InvitationReceived += (invitation, autoAccept) =>
        {
            flags.Add(autoAccept);
            bot.Client.AcceptInvitation(invitation.InvitationId, bot.Listener);
        };

        creator.Client.CreateWithInvitees(1, 2, 0, [bot.Client.PlayerId, sleeper.Client.PlayerId], creator.Listener);
        Assert.True(rig.RunUntil(() => flags.Count == 1));
        Assert.Equal([true], flags);
        // The bot alone meets the minimum of 1, yet the room waits while the sleeper's invitation
        // is open.
        rig.RunFor(1);
        Assert.Empty(creator.Listener.Connected);

        // The sleeper never answers; after the invitation timeout the room starts without it.
        Assert.True(rig.RunUntil(() => creator.Listener.Connected.Count == 1, 70));
        Assert.Equal([true], creator.Listener.Connected);
        Assert.Equal(["Creator 1", "Bot"], creator.Client.GetConnectedParticipants().Select(p => p.DisplayName));
        Assert.Empty(sleeper.Client.PendingInvitations);
    }

    [Fact]
    public void AnInjectedSetUpFailureReportsRoomConnectedFalseToEveryMember()
    {
        using var rig = new InProcessRig(0);
        // Set before any room is requested. The two players share one room, so a single fault
        // gives both of them false.
        rig.Service.Faults.FailNextRoomSetups = 1;
        var players = rig.SignedInPlayers(2);
        foreach (var p in players)
        {
            p.Client.CreateQuickGame(1, 1, 0, p.Listener);
        }

        Assert.True(rig.RunUntil(() => players.All(p => p.Listener.Connected.Count == 1)));
        Assert.All(players, p => Assert.Equal([false], p.Listener.Connected));

        // The fault is spent: the next attempt connects.
        foreach (var p in players)
        {
            p.Client.CreateQuickGame(1, 1, 0, p.Listener);
        }

        Assert.True(rig.RunUntil(() => players.All(p => p.Listener.Connected.Count == 2)));
        // Entry 0 is the failed attempt and entry 1 the retry, since a listener keeps its answers
        // across requests.
        Assert.All(players, p => Assert.True(p.Listener.Connected[1]));
    }

    [Fact]
    public void InjectedDelaysHoldReliableOrderAndTheInProcessServiceIsDeterministic()
    {
        // Builds its own rig on each call, so the two results can be equal only if ids, delays and
        // arrival order all repeat.
        static string Run()
        {
            using var rig = new InProcessRig(0.3);
            var players = RoomServiceTests.Connect(rig, 3);
            for (var i = 0; i < 30; i++)
            {
                foreach (var p in players)
                {
                    // Even numbers go out reliably and odd ones unreliably, with the number itself
                    // as the payload.
                    p.Client.SendMessageToAll(i % 2 == 0, [(byte)i]);
                }

                rig.Pump();
            }

            // Lets messages still held back by the delay arrive before the lists are read.
            rig.RunFor(1);
            foreach (var p in players)
            {
                foreach (var sender in players.Where(s => s != p).Select(s => s.Client.GetSelf()!.ParticipantId))
                {
                    var reliable = p.Listener.Messages.Where(m => m.Reliable && m.Sender == sender).Select(m => (int)m.Data[0]);
                    // Of 0 to 29 the reliable ones are 0, 2, up to 28, which is 15 values. Order
                    // is checked for each sender separately, not across senders.
                    Assert.Equal(Enumerable.Range(0, 15).Select(i => i * 2), reliable);
                }
            }

            // Unreliable messages are included here, so their arrival order has to repeat as well.
            return string.Join("|", players.Select(p => string.Join(",", p.Listener.Messages.Select(m => $"{m.Sender}:{m.Data[0]}"))));
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void AFullInboxAnswersForItsOwner()
    {
        using var rig = new InProcessRig(0, new Dwell.Platform.Server.RoomServerSettings { MaxPendingInvitationsPerPlayer = 2 });
        var players = rig.SignedInPlayers(4);
        var invitee = players[3];
        // The requests go out in player order, so the first two fill the inbox limit of 2 and the
        // third is the one refused.
        foreach (var creator in players.Take(3))
        {
            creator.Client.CreateWithInvitees(1, 1, 0, [invitee.Client.PlayerId], creator.Listener);
        }

        Assert.True(rig.RunUntil(() => players[2].Listener.Connected.Count == 1));
        Assert.Equal([false], players[2].Listener.Connected);
        Assert.Equal(2, invitee.Client.PendingInvitations.Count);
        // The refusal concerns the third creator alone; the first is still waiting for an answer.
        Assert.Empty(players[0].Listener.Connected);
    }

    [Fact]
    public void TheInProcessServiceCanServeAvatarsToTheEngineWebRequest()
    {
        using var rig = new InProcessRig(0);
        rig.Service.ServeAvatarsOverHttp();
        var player = rig.SignedInPlayers(1)[0];
        Dwell.Engine.WebRequest request;
        // GetImage takes no device argument, so the request is made with the player's device
        // entered.
        using (player.Device.Enter())
        {
            request = Dwell.Engine.WebRequest.GetImage(player.Client.UserAvatarUrl);
        }

        // The download runs on the thread pool: a wall-time deadline a loaded machine does not reach.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Real time passes here, not rig time, so the loop sleeps as well as pumps. If the
        // deadline is reached, the success assertion below fails.
        while (!request.IsDone && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(10);
            rig.Pump();
        }

        Assert.True(request.IsSuccess, request.Error);
        Assert.True(Dwell.Engine.ImageSignature.IsPng(request.Bytes));
        rig.Service.Dispose();
    }

    [Fact]
    public void CallbacksArriveOnlyInTheCallbackPhaseOfALaterFrame()
    {
        using var rig = new InProcessRig(0);
        var players = rig.SignedInPlayers(2);
        foreach (var p in players)
        {
            p.Client.CreateQuickGame(1, 1, 0, p.Listener);
        }

        // Advances the service without stepping the devices, so the answers are queued on each
        // device but not yet delivered. The pump that follows steps the devices and delivers them.
        rig.Service.Advance(0.1);
        Assert.All(players, p => Assert.Empty(p.Listener.Connected));
        Assert.All(players, p => Assert.True(p.Device.Callbacks.Count > 0));
        rig.Pump();
        Assert.All(players, p => Assert.Equal([true], p.Listener.Connected));
    }
}
