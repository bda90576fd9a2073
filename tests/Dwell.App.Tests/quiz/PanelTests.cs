/*
 * Plays quiz races between two devices through their buttons and simulated gamepads, and checks
 * scores, panels and labels. QuizRig owns the devices; its In method runs code for one of them,
 * while Pump and RunFor let frames and time pass so that messages and timers take effect. A
 * typical test starts a race, presses something, advances the rig and then reads the state on one
 * or both devices. Time matters throughout, because the worth of an answer falls while a question
 * is open.
 */
using Dwell.App.Quiz;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Tests.Quiz;

/// <summary>The quiz panels on devices racing over the in-process room service, pressed as a player would.</summary>
public sealed class PanelTests
{
    /// <summary>
    /// A wrong answer is the one after the right one; the modulo wraps from the last button back to
    /// the first.
    /// </summary>
    private static Button Answer(QuizRig rig, int device, bool right)
    {
        var playing = rig.Playing(device);
        var q = playing.CurrentQuestion!;
        var index = right ? q.RightAnswerIndex : (q.RightAnswerIndex + 1) % QuizQuestion.AnswerCount;
        return playing.answers[index]!;
    }

    /// <summary>
    /// The click handlers run inside In, because they may reach for things that belong to the
    /// current device, such as its event system.
    /// </summary>
    private static void Press(QuizRig rig, int device, Button button) => rig.In(device, () => button.OnClick.Invoke());

    private static string QuitLabel(QuizRig rig, int device) => rig.Playing(device).quitButton!.GetComponentInChildren<Text>()!.Value;

    [Fact]
    public void AnAnswerCountsOnceHoweverOftenItIsPressedAndTheNextQuestionComesAfterTwoSeconds()
    {
        using var rig = new QuizRig(2);
        rig.StartRace();
        var playing = rig.Playing(0);
        var first = playing.CurrentQuestion!;
        // Read before the press, since the value keeps falling. The cast drops the fraction, so
        // 14.9 counts as 14, and both 14 and 15 are possible at the start.
        var worth = (int)playing.QuestionValue;
        Assert.InRange(worth, 14, 15);
        Press(rig, 0, Answer(rig, 0, right: true));
        Press(rig, 0, Answer(rig, 0, right: true));
        Press(rig, 0, Answer(rig, 0, right: false));
        rig.Pump();
        Assert.Equal(worth, rig.PositionOf(0, 0));
        // Collects the clips of the sound sources among the device's root objects; a single entry
        // proves that the repeated presses played nothing more.
        var sounds = rig.In(0, () => rig.Bots[0].Device.RootObjects.Select(o => o.GetComponent<AudioSource>()).Where(a => a is not null).Select(a => a!.Clip).ToList());
        Assert.Equal([playing.CorrectClip], sounds);
        // Stops just short of the two-second pause, so the old question must still be there; the
        // further 0.2 seconds below pass the mark.
        rig.RunFor(1.9);
        Assert.Same(first, playing.CurrentQuestion);
        // A press during the pause must not score either, nor count for the question that follows.
        Press(rig, 0, Answer(rig, 0, right: true));
        rig.RunFor(0.2);
        Assert.NotSame(first, playing.CurrentQuestion);
        Assert.Equal(first.ID + 1, playing.CurrentQuestion!.ID);
        Assert.Equal(worth, rig.PositionOf(0, 0));
        // The second device must have received the same score for the first racer.
        Assert.Equal(worth, rig.PositionOf(1, 0));
    }

    /// <summary>
    /// Thirty percent of 15 is 4.5, which rounds to the even 4; 12.5 gives 3.75 and so 4; 5 gives
    /// 1.5 and so 2; 1 gives 0.3, which is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(15f, -4)]
    [InlineData(12.5f, -4)]
    [InlineData(10f, -3)]
    [InlineData(5f, -2)]
    [InlineData(1f, -1)]
    public void AWrongAnswerCostsThirtyPercentRoundedHalfToEvenAndAtLeastOnePoint(float worth, int penalty) =>
        Assert.Equal(penalty, PlayingEvents.Penalty(worth));

    /// <summary>
    /// Without a wait the value is just under 15, so the gain is 14 and the loss 4. After 12
    /// seconds it would be 3 but stops at 5, for a gain of 5 and a loss of 2. The final positions
    /// are 50 - 4 + 14 = 60 and 50 - 2 + 5 = 53.
    /// </summary>
    [Theory]
    [InlineData(0.0, 14, -4)]
    [InlineData(12.0, 5, -2)]
    public void AnswersAreWorthFifteenPointsFallingAPointASecondToFive(double wait, int gain, int loss)
    {
        using var rig = new QuizRig(2);
        rig.StartRace();
        // Starts well above zero so that the penalty shows; a wrong answer at 0 leaves the
        // position at 0.
        rig.Score(0, 50);
        rig.RunFor(wait);
        Press(rig, 0, Answer(rig, 0, right: false));
        Assert.Equal(50 + loss, rig.PositionOf(0, 0));
        // Passes the two-second pause first, so the second wait is spent on the new question.
        rig.RunFor(2.1);
        rig.RunFor(wait);
        Press(rig, 0, Answer(rig, 0, right: true));
        Assert.Equal(50 + loss + gain, rig.PositionOf(0, 0));
    }

    [Fact]
    public void QuitNeedsASecondPressAndAnAnswerInBetweenTakesTheFirstOneBack()
    {
        using var rig = new QuizRig(2);
        rig.StartRace();
        var quit = rig.Playing(0).quitButton!;
        Press(rig, 0, quit);
        Assert.Equal("Quit Really?", QuitLabel(rig, 0));
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.95f), quit.GetComponentInChildren<Text>()!.Color);
        // Answering withdraws the pending quit, so two more presses are needed below.
        Press(rig, 0, Answer(rig, 0, right: true));
        Assert.Equal("Quit", QuitLabel(rig, 0));
        Assert.Equal(Color.White, quit.GetComponentInChildren<Text>()!.Color);

        Press(rig, 0, quit);
        Press(rig, 0, quit);
        rig.Pump(2);
        Assert.Null(rig.Race(0));
        Assert.False(rig.Bots[0].Client.IsRoomConnected());
        Assert.Same(rig.Panels(0).mainMenu, rig.Panels(0).currentPanel);

        // The other racer is left alone: its race is over and its menu says so.
        Assert.True(rig.RunUntil(() => rig.Race(1) is null));
        Assert.Equal(MainMenuEvents.AbortedStatus, rig.Component<MainMenuEvents>(1).StatusMessage);
    }

    [Fact]
    public void TheResultShowsThePlaceAndANewRaceStartsFromAFreshPanel()
    {
        using var rig = new QuizRig(2);
        rig.StartRace();
        rig.Score(1, 30);
        // One press leaves the quit question pending, so the result screen has to replace that
        // label with "OK".
        Press(rig, 0, rig.Playing(0).quitButton!);
        // Reaching 100 ends the race, with the second racer left at 30.
        rig.Score(0, 100);
        rig.Pump(2);
        for (var d = 0; d < 2; d++)
        {
            var playing = rig.Playing(d);
            Assert.True(playing.ResultShown);
            Assert.Equal(d == 0 ? "Done! You WON!" : "Done! You got 2nd place", playing.questionText!.Value);
            Assert.Equal(string.Empty, playing.pointText!.Value);
            Assert.All(playing.answers, a => Assert.False(a!.GameObject.ActiveSelf));
            Assert.Equal("OK", QuitLabel(rig, d));
            // The button is also selected, so a gamepad can confirm the result without moving
            // first.
            Assert.Same(playing.quitButton!.GameObject, rig.In(d, () => EventSystem.Current!.CurrentSelectedGameObject));
            Press(rig, d, playing.quitButton!);
        }

        rig.Pump(2);
        Assert.All(Enumerable.Range(0, 2), d => Assert.Same(rig.Panels(d).mainMenu, rig.Panels(d).currentPanel));
        rig.StartRace();
        var again = rig.Playing(0);
        Assert.False(again.ResultShown);
        Assert.All(again.answers, a => Assert.True(a!.GameObject.ActiveSelf));
        Assert.Equal("Quit", QuitLabel(rig, 0));
        Assert.EndsWith("?", again.questionText!.Value, StringComparison.Ordinal);
        Assert.Equal(0, rig.PositionOf(0, 0));
        Press(rig, 0, Answer(rig, 0, right: true));
        // A gain here shows that the previous race left no answer lock behind.
        Assert.InRange(rig.PositionOf(0, 0), 14, 15);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnInvitationIsAnsweredOnItsPanelUnlessItIsToBeAcceptedAtOnce(bool autoAccept)
    {
        using var rig = new QuizRig(2, autoAccept);
        rig.Bots[0].Bot.Invite(1);
        var invitationShown = false;
        var invitee = rig.Panels(1);
        Assert.True(rig.RunUntil(() =>
        {
            // The flag keeps its value once set, so a panel seen on any check still counts after
            // it has closed. With automatic acceptance the race appears on the invited device and
            // the flag must stay false.
            invitationShown |= invitee.currentPanel == invitee.invitationPanel;
            return rig.Race(1) is not null || invitationShown;
        }));
        Assert.Equal(!autoAccept, invitationShown);
        if (!autoAccept)
        {
            var events = rig.Component<InvitationEvents>(1);
            // The panel can be open before its text is filled in, so the test waits for the
            // message before comparing it.
            Assert.True(rig.RunUntil(() => events.message!.Value.Length > 0));
            Assert.Equal("Racer 1 is challenging you to a quiz race!", events.message!.Value);
            Press(rig, 1, rig.Button(1, QuizButtons.Accept));
        }

        Assert.True(rig.RunUntil(() => rig.Race(0)?.State == RaceState.Playing && rig.Race(1)?.State == RaceState.Playing));
        rig.Pump(2);
        Assert.Same(invitee.playingPanel, invitee.currentPanel);
        // Once taken up, the invitation must be gone, or it could be offered again.
        Assert.Null(rig.In(1, () => InvitationManager.Instance.Invitation));
    }

    [Theory]
    [InlineData("Xbox Wireless Controller", true)]
    [InlineData("USB Gamepad", true)]
    [InlineData(null, false)]
    public void AGamepadShowsTheButtonHintsAndAHeldButtonAnswersOncePerQuestion(string? pad, bool hints)
    {
        using var rig = new QuizRig(2);
        rig.StartRace();
        // A null name stands for no gamepad, in which case the hints must be hidden.
        rig.Bots[0].Device.Input.SetGamepad(0, pad);
        rig.Pump();
        var tagged = rig.In(0, () => GameObject.FindGameObjectsWithTag(PlayingEvents.GamepadTag));
        Assert.Equal(8, tagged.Length);
        Assert.All(tagged, t => Assert.Equal(hints, t.GetComponent<Graphic>()!.Enabled));
        if (pad is null)
        {
            return;
        }

        var playing = rig.Playing(0);
        var question = playing.CurrentQuestion!;
        // The joystick button number is the index of the answer, and a wrong one is chosen here.
        var held = (question.RightAnswerIndex + 1) % QuizQuestion.AnswerCount;
        rig.Bots[0].Device.Input.SetJoystickButton(0, held, true);
        // One second spans many frames but ends inside the two-second pause, so the held button
        // has answered once and the same question is still shown.
        rig.RunFor(1.0);
        rig.Bots[0].Device.Input.SetJoystickButton(0, held, false);
        Assert.Equal(0, rig.PositionOf(0, 0));
        Assert.True(playing.ShowingFeedback);
        Assert.Equal(question.ID, playing.CurrentQuestion!.ID);

        // The results put the hints away.
        rig.Score(1, 100);
        Assert.All(tagged, t => Assert.False(t.GetComponent<Graphic>()!.Enabled));
    }

    [Fact]
    public void TheGamepadsFirstButtonPressesTheSelectedMenuButtonAndTheDpadMovesTheSelection()
    {
        using var rig = new QuizRig(2);
        var input = rig.Bots[0].Device.Input;
        input.SetGamepad(0, "Pad");
        Assert.Equal(QuizButtons.QuickMatch, rig.In(0, () => EventSystem.Current!.CurrentSelectedGameObject!.Name));
        // The button is released and another frame run, so that the next press counts as a new
        // one.
        input.SetGamepadButton(0, GamepadButton.DpadRight, true);
        rig.Pump();
        input.SetGamepadButton(0, GamepadButton.DpadRight, false);
        rig.Pump();
        Assert.Equal(QuizButtons.Invite, rig.In(0, () => EventSystem.Current!.CurrentSelectedGameObject!.Name));
        input.SetGamepadButton(0, GamepadButton.DpadLeft, true);
        rig.Pump();
        input.SetGamepadButton(0, GamepadButton.DpadLeft, false);

        // Held for many frames, quick match asks for one room.
        input.SetJoystickButton(0, 0, true);
        rig.Pump(10);
        input.SetJoystickButton(0, 0, false);
        var race = rig.Race(0);
        Assert.Equal(RaceState.SettingUp, race!.State);
        Assert.Equal(RaceManager.RaceKind.QuickGame, race.Kind);
        Assert.Equal(MainMenuEvents.WaitingStatus, rig.Component<MainMenuEvents>(0).StatusMessage);
        rig.Pump(10);
        // Ten more frames must not replace the waiting race with another.
        Assert.Same(race, rig.Race(0));
    }

    [Fact]
    public void SigningOutLeavesTheRaceAndReturnsToTheSignInPanel()
    {
        using var rig = new QuizRig(2);
        rig.StartRace();
        var panels = rig.Panels(0);
        // The sign-out button is on the main menu, so that panel is shown while the race is still
        // running.
        rig.In(0, () => NavigationUtil.ShowMainMenu());
        Press(rig, 0, rig.Button(0, QuizButtons.SignOut));
        rig.Pump(2);
        Assert.Null(rig.Race(0));
        Assert.False(rig.Bots[0].Client.IsAuthenticated);
        Assert.Same(panels.gameMenu, panels.currentPanel);
        Press(rig, 0, rig.Button(0, QuizButtons.Play));
        // Play may either open the sign-in screen or sign in directly; both count as a working way
        // back.
        Assert.True(rig.RunUntil(() => rig.Bots[0].Client.Screens.SignIn.IsOpen || rig.Bots[0].Client.IsAuthenticated));
    }
}
