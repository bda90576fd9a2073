/*
 * Drives the world panels that GamesScreenViews builds for the sign-in, invitation picker, inbox
 * and waiting room screens. A test attaches views to a player's device and screens, opens a screen
 * through a client call, then finds buttons and texts by searching the panel's canvas. Button
 * clicks act on the screen model, and the tests pump the rig, or run it until a condition holds,
 * before they check what became of the panel or the listener. The views have to be attached and
 * the screen open before a button can be looked up. Each test owns its rig, so no state passes
 * between tests.
 */
using System.Numerics;
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Games.Screens;

namespace Dwell.Platform.Tests.Games;

/// <summary>The service screens drawn as world panels, driven through their buttons over the in-process service.</summary>
public sealed class ScreenViewsTests
{
    private static GamesScreenViews Views(TestPlayer player) => GamesScreenViews.Attach(player.Device, player.Client.Screens);

    /// <summary>
    /// Searches the canvas afresh on each call, so it needs an open panel. Assert.Single fails on a
    /// duplicate name as well as on a missing one, so button names have to be unique within a
    /// panel.
    /// </summary>
    private static Button FindButton(GamesScreenViews views, string name)
    {
        Assert.NotNull(views.Panel);
        var buttons = views.Panel!.Canvas.GameObject.GetComponentsInChildren<Button>();
        return Assert.Single(buttons, b => b.Name == name);
    }

    /// <summary>
    /// Invoking OnClick directly does not go through pointer input, so the test asserts
    /// interactability first; otherwise it could press a button that a player cannot.
    /// </summary>
    private static void Click(GamesScreenViews views, string name)
    {
        var button = FindButton(views, name);
        Assert.True(button.IsInteractable(), $"\"{name}\" is not clickable");
        button.OnClick.Invoke();
    }

    private static string Label(Button button) => button.GetComponentInChildren<Text>()!.Value;

    /// <summary>
    /// The GameObject constructor takes no device, so the device is entered first to make the
    /// camera belong to it. The fixed pitch of 20 degrees gives the placement checks a tilted head
    /// to ignore.
    /// </summary>
    private static Camera AddCamera(Device device, Vector3 position, float yaw)
    {
        using var scope = device.Enter();
        var go = new GameObject("MainCamera") { Tag = Camera.MainCameraTag };
        go.Transform.SetPositionAndRotation(position, Quat.Euler(20, yaw, 0));
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void TheSignInPanelStandsInFrontOfTheCameraShowsTheNameAndGoesWhenSignedIn()
    {
        using var rig = new InProcessRig(0);
        var user = rig.AddPlayer("Keen Otter 12");
        var views = Views(user);
        // A yaw of 90 makes the camera look along +X, which is why the expected position below
        // adds Distance to x alone: (1 + Distance, 1.5, -2).
        AddCamera(user.Device, new Vector3(1, 1.5f, -2), 90);
        // Null means the callback has not run yet, which keeps "no answer" apart from a refusal.
        bool? result = null;
        user.Client.Authenticate(ok => result = ok, silent: false);
        rig.Pump();

        var panel = views.Panel;
        Assert.NotNull(panel);
        Assert.IsType<SignInScreenView>(views.Shown);
        Assert.Equal("Keen Otter 12", panel!.Info.Value);

        // The info line is straight ahead at eye height (head pitch ignored), the panel upright and facing the viewer.
        var info = panel.Info.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(1 + GamesScreenViews.Distance, 1.5f, -2), info) < 0.01f, $"info line at {info}");
        // A panel that followed the 20 degree pitch would give a dot product of about cos 20 =
        // 0.94 and fail here.
        Assert.True(Vector3.Dot(panel.Canvas.Transform.Forward, Vector3.UnitX) > 0.999f);
        Assert.True(panel.Canvas.SortingOrder > 0);

        Click(views, SignInScreenView.AnotherNameButton);
        rig.Pump();
        var suggested = user.Client.Screens.SignIn.DisplayName;
        Assert.NotEqual("Keen Otter 12", suggested);
        Assert.Equal(suggested, views.Panel!.Info.Value);

        Click(views, SignInScreenView.SignInButton);
        // Read before the rig runs again: the click marks the screen busy at once, while the
        // answer comes later.
        Assert.True(user.Client.Screens.SignIn.Busy);
        Assert.True(rig.RunUntil(() => result.HasValue));
        Assert.True(result);
        // RunUntil stops as soon as the answer is in, so one more pump lets the views take the
        // panel down.
        rig.Pump();
        Assert.Null(views.Panel);
        Assert.DoesNotContain(user.Device.RootObjects, o => o.Name == "SignInScreen");
        Assert.Equal(suggested, user.Client.UserDisplayName);
    }

    [Fact]
    public void InvitationsPickedAndAnsweredByTheirButtonsStartARoomOfTheCreatorAndTheOneWhoAccepted()
    {
        using var rig = new InProcessRig(0);
        var players = rig.SignedInPlayers(3);
        var (creator, accepter, decliner) = (players[0], players[1], players[2]);
        var creatorViews = Views(creator);
        creator.Client.CreateWithInvitationScreen(1, 2, 0, creator.Listener);
        var pickAccepter = InvitationPickerScreenView.PickButtonPrefix + accepter.Client.PlayerId;
        var pickDecliner = InvitationPickerScreenView.PickButtonPrefix + decliner.Client.PlayerId;
        // Rows exist only once the player list has arrived. Before there is a panel the expression
        // is null, and "== true" turns that into "keep waiting".
        Assert.True(rig.RunUntil(() => creatorViews.Panel?.Canvas.GameObject.GetComponentsInChildren<Button>().Any(b => b.Name == pickDecliner) == true));
        // With nobody picked the minimum of 1 is not met.
        Assert.False(FindButton(creatorViews, InvitationPickerScreenView.InviteButton).IsInteractable());

        var accepterButton = FindButton(creatorViews, pickAccepter);
        Click(creatorViews, pickAccepter);
        Click(creatorViews, pickDecliner);
        rig.Pump();

        // Picking rewrites the rows in place: the button under the gaze is the same object.
        Assert.Same(accepterButton, FindButton(creatorViews, pickAccepter));
        Assert.StartsWith("[x]", Label(accepterButton), StringComparison.Ordinal);
        Assert.Equal("2 picked", creatorViews.Panel!.Status.Value);
        Click(creatorViews, InvitationPickerScreenView.InviteButton);
        rig.Pump();
        Assert.Null(creatorViews.Panel);

        var accepterViews = Views(accepter);
        var declinerViews = Views(decliner);
        // Both inboxes must hold their invitation before the clicks below, which take element 0 of
        // each list.
        Assert.True(rig.RunUntil(() => accepter.Client.PendingInvitations.Count == 1 && decliner.Client.PendingInvitations.Count == 1));
        accepter.Client.AcceptFromInbox(accepter.Listener);
        decliner.Client.AcceptFromInbox(decliner.Listener);
        rig.Pump();
        Assert.Contains("From Player 1", declinerViews.Panel!.Canvas.GameObject.GetComponentsInChildren<Text>().Select(t => t.Value));
        Click(declinerViews, InboxScreenView.DeclineButtonPrefix + decliner.Client.PendingInvitations[0].InvitationId);
        Click(accepterViews, InboxScreenView.AcceptButtonPrefix + accepter.Client.PendingInvitations[0].InvitationId);
        rig.Pump();

        // The declined invitation's row goes; the inbox stays open until it is closed.
        Assert.Null(accepterViews.Panel);
        Assert.NotNull(declinerViews.Panel);
        Assert.DoesNotContain(declinerViews.Panel!.Canvas.GameObject.GetComponentsInChildren<Button>(), b => b.Name.StartsWith(InboxScreenView.AcceptButtonPrefix, StringComparison.Ordinal));
        Click(declinerViews, InboxScreenView.CloseButton);

        // One of the two invited players accepted, which meets the minimum of 1, so the decline
        // does not hold the room back and it connects with two members.
        Assert.True(rig.RunUntil(() => creator.Client.IsRoomConnected() && accepter.Client.IsRoomConnected()));
        Assert.Equal(creator.ParticipantOrder, accepter.ParticipantOrder);
        Assert.Equal(2, creator.Client.GetConnectedParticipants().Count);
        Assert.Equal(creator.Client.GetConnectedParticipants()[0].ParticipantId, creator.Client.GetSelf()!.ParticipantId);
        Assert.False(decliner.Client.IsRoomConnected());
        rig.Pump();
        // Closing the inbox without accepting answers the request with a single false; declining a
        // row does not answer it.
        Assert.Equal([false], decliner.Listener.Connected);
        Assert.Null(declinerViews.Panel);
    }

    [Fact]
    public void CancelOnThePickerFailsTheRequestAndRemovesThePanel()
    {
        using var rig = new InProcessRig(0);
        var players = rig.SignedInPlayers(2);
        var views = Views(players[0]);
        players[0].Client.CreateWithInvitationScreen(1, 1, 0, players[0].Listener);
        // Waits for the end of loading as well as for the text, so the cancel is tested on a
        // filled picker.
        Assert.True(rig.RunUntil(() => views.Panel?.Info.Value == "Pick 1 player" && !players[0].Client.Screens.InvitationPicker.Loading));
        rig.Pump();
        Click(views, InvitationPickerScreenView.CancelButton);
        rig.Pump();
        Assert.Null(views.Panel);
        Assert.Equal([false], players[0].Listener.Connected);
        Assert.Empty(players[1].Client.PendingInvitations);
    }

    [Fact]
    public void TheWaitingRoomPanelFollowsTheSetUpInPlaceAndItsCancelLeaves()
    {
        using var rig = new InProcessRig(0);
        var players = rig.SignedInPlayers(2);
        var waiting = players[0];
        var views = Views(waiting);
        // Two further players are required, so the room needs three members and stays in set-up
        // when the second joins: 2 of 3 is 66.67, shown as 66.
        waiting.Client.CreateQuickGame(2, 2, 0, waiting.Listener);
        waiting.Client.ShowWaitingRoomUI();
        rig.Pump();
        Assert.IsType<WaitingRoomScreenView>(views.Shown);
        // Kept from before the second player joins, so the later Assert.Same shows that the panel
        // was updated and not rebuilt.
        var cancel = FindButton(views, WaitingRoomScreenView.CancelButton);

        players[1].Client.CreateQuickGame(2, 2, 0, players[1].Listener);
        Assert.True(rig.RunUntil(() => views.Panel?.Info.Value == "66 %"));
        var texts = views.Panel!.Canvas.GameObject.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Contains("Player 1, Player 2", texts);
        Assert.Same(cancel, FindButton(views, WaitingRoomScreenView.CancelButton));
        var bar = views.Panel.Canvas.GameObject.GetComponentsInChildren<Image>().Single(i => i.Name == "ProgressBar");
        // Three decimals tell 0.66 from 0.667, so the bar has to follow the truncated percentage
        // and not the exact fraction.
        Assert.Equal(0.66f, bar.FillAmount, 3);

        cancel.OnClick.Invoke();
        rig.Pump();
        Assert.Null(views.Panel);
        Assert.True(rig.RunUntil(() => waiting.Listener.LeftRoom == 1));
    }

    [Fact]
    public void ASceneLoadUnderAnOpenScreenBringsItsPanelBackInTheSamePlace()
    {
        using var rig = new InProcessRig(0);
        var user = rig.AddPlayer("Calm Heron 40");
        var views = Views(user);
        user.Device.Scenes.Register("Other", _ => { });
        user.Client.Authenticate(_ => { }, silent: false);
        rig.Pump();
        var before = views.Panel!.Canvas;
        var place = before.Transform.Position;

        user.Device.Scenes.LoadScene("Other");
        // Two pumps leave a frame for the load and another for the panel to be built again.
        rig.Pump();
        rig.Pump();
        // The variable still holds its reference, so this passes only because the engine's
        // equality treats a destroyed object as null; a plain reference check would not.
        Assert.True(before == null, "the old panel went with its scene");
        Assert.NotNull(views.Panel);
        Assert.Equal(place, views.Panel!.Canvas.Transform.Position);
        Assert.Equal("Calm Heron 40", views.Panel.Info.Value);
    }
}
