/*
 * Works the quiz with head direction and the trigger only, from the hub's menu into the quiz and
 * back, and then inside a race on a QuizRig. LookAt aims the head once and does not follow the
 * button, so tests call it when the button is in place and then step frames until the gaze has
 * taken effect. The rig's own bots think for so long that an answer on the gazing device comes
 * from the gaze or the trigger.
 */
using System.Numerics;
using Dwell.App.Quiz;
using Dwell.App.Scenes;
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Vr;

namespace Dwell.App.Tests.Quiz;

/// <summary>The quiz worked by gaze alone: the head turned to a button and resting there.</summary>
public sealed class QuizGazeTests
{
    /// <summary>Turns the viewer's head so the centre of view rests on the button.</summary>
    private static void LookAt(Device device, Button button)
    {
        // A rig holds several devices, so the one being turned is made current while its scene is
        // read.
        using var scope = device.Enter();
        var viewer = VrViewer.Of(device);
        // Recentring first gives each call the same starting direction, whatever turn an earlier
        // LookAt left behind.
        viewer.Recenter();
        var camera = Camera.MainOf(device)!;
        var corners = new Vector3[4];
        button.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        var rig = camera.Transform.Parent!;
        // Corners 0 and 2 are opposite, so their midpoint is the button's centre. Taking off the
        // rig's position and undoing its rotation gives the direction as the rig sees it.
        var local = Vector3.Transform(((corners[0] + corners[2]) / 2f) - rig.Position, Quaternion.Inverse(rig.Rotation));
        var e = Quat.ToEuler(Quat.LookRotation(local));
        // Angles above 180 are folded to their negative equivalent, so 350 becomes -10 and the
        // head takes the short way round.
        viewer.Turn(e.Y > 180 ? e.Y - 360 : e.Y, e.X > 180 ? e.X - 360 : e.X);
    }

    private static Button Find(Device device, string label) =>
        device.RootObjects.SelectMany(r => r.GetComponentsInChildren<Button>()).First(b => b.Name == label);

    [Fact]
    public void TheQuizIsReachedFromTheHubsMenuAndLeftAgainByGaze()
    {
        using var t = new TestDevice();
        SceneCatalog.Register(t.Device);
        t.Device.Scenes.LoadNow(SceneNames.Menu);
        // A few frames pass before aiming, because LookAt reads the button's position only at that
        // moment.
        t.Run(10);
        LookAt(t.Device, Find(t.Device, "Multiplayer"));
        Assert.True(Until(t, () => t.Device.RootObjects.SelectMany(r => r.GetComponentsInChildren<Button>()).Any(b => b.Name == "Quiz race")));
        LookAt(t.Device, Find(t.Device, "Quiz race"));
        Assert.True(Until(t, () => t.Device.Scenes.ActiveScene.Name == SceneNames.QuizMenu));
        t.Run(10);
        LookAt(t.Device, Find(t.Device, QuizButtons.Hub));
        Assert.True(Until(t, () => t.Device.Scenes.ActiveScene.Name == SceneNames.Menu));
    }

    [Fact]
    public void AnAnswerRestedOnByGazeCountsOnceForItsQuestion()
    {
        using var rig = new QuizRig(2);
        rig.StartRace();
        var playing = rig.Playing(0);
        var question = playing.CurrentQuestion!;
        var right = playing.answers[question.RightAnswerIndex]!;
        LookAt(rig.Bots[0].Device, right);
        Assert.True(rig.RunUntil(() => playing.ShowingFeedback, 5));
        var gained = rig.PositionOf(0, 0);
        Assert.InRange(gained, 5, 15);

        // Still resting there through the feedback: nothing more for this question.
        rig.RunFor(1.8);
        // The same question is still up after 1.8 seconds of further gaze, so an unchanged
        // position shows the answer was not counted again.
        Assert.Equal(gained, rig.PositionOf(0, 0));
        Assert.Same(question, playing.CurrentQuestion);
        Assert.Equal(gained, rig.PositionOf(1, 0));
    }

    [Fact]
    public void TheTriggerAnswersWhatTheGazeIsOnWithoutWaitingForTheDwell()
    {
        using var rig = new QuizRig(2);
        rig.StartRace();
        var playing = rig.Playing(0);
        var question = playing.CurrentQuestion!;
        // Stepping two places round the answers can't land on the right one: with four answers,
        // right index 3 gives (3 + 2) % 4 = 1.
        var wrong = playing.answers[(question.RightAnswerIndex + 2) % QuizQuestion.AnswerCount]!;
        LookAt(rig.Bots[0].Device, wrong);
        // Three frames are 0.05 seconds, long enough for the gaze to land but too short for the
        // dwell to answer.
        rig.Pump(3);
        Assert.False(playing.ShowingFeedback);
        var input = rig.Bots[0].Device.Input;
        // Press and release each get a pumped frame of their own, so the device sees both changes.
        input.SetMouseButton(0, true);
        rig.Pump();
        input.SetMouseButton(0, false);
        rig.Pump();
        Assert.True(playing.ShowingFeedback);
        // The racer starts at 0 and positions don't go below it, so a wrong answer leaves 0.
        Assert.Equal(0, rig.PositionOf(0, 0));
        Assert.Same(question, playing.CurrentQuestion);
    }

    private static bool Until(TestDevice t, Func<bool> done)
    {
        for (var i = 0; i < 600 && !done(); i++)
        {
            t.Step();
        }

        // Asked once more after the loop, so a condition met by the 600th step still counts.
        return done();
    }
}
