/*
 * Checks two widgets that fill while they are looked at, the radial cutout and the slider. The
 * tests call the gaze handlers directly instead of aiming a head, then step a fixed number of 1/60
 * s frames and read the fill. The cutout resets when the gaze leaves, while the slider drains
 * gradually.
 */
using System.Numerics;
using Dwell.App.Gaze;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Tests.Gaze;

public class GazeWidgetTests
{
    private const float Frame = GazeSuiteFixture.Frame;

    /// <summary>
    /// After 60 frames, 1 s, the cutoff is 0.5, so a fill takes 2 s. Another 210 frames make 4.5 s,
    /// which passes the ends at 2 s and 4 s and stops within the third fill.
    /// </summary>
    [Fact]
    public void ARadialCutoutLookedAtForFourAndAHalfSecondsSelectsTwice()
    {
        using var t = new TestDevice();
        var button = new GameObject("Cutout");
        button.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.RadialCutout);
        var cutout = button.AddComponent<NvrButtonRadialCutout>();
        t.Step(Frame);
        cutout.SetGazedAt(true);
        t.Run(60, Frame);
        Assert.Equal(0.5f, cutout.myRenderer!.Material!.GetFloat("_Cutoff"), 2);
        t.Run(210, Frame);
        Assert.Equal(2, t.Log.Lines.Count(l => l.Message == NvrButtonRadialCutout.SelectedMessage));
        cutout.SetGazedAt(false);
        t.Step(Frame);
        Assert.Equal((0f, 0f), (cutout.lookTimer, cutout.myRenderer.Material.GetFloat("_Cutoff")));
    }

    /// <summary>
    /// The caller owns the returned device and must dispose it, which is why both tests bind it to
    /// a using variable.
    /// </summary>
    private static (TestDevice T, NvrGazeSlider Gaze, Slider Slider) SliderFixture()
    {
        var t = new TestDevice();
        var canvas = UiFactory.CreateWorldCanvas("Canvas", new Vector2(400, 100), new Vector3(0, 0, 2), Quaternion.Identity);
        var slider = UiFactory.CreateSlider("Slider", canvas.Transform, new Vector2(300, 40));
        var gaze = slider.GameObject.AddComponent<NvrGazeSlider>();
        t.Step(Frame);
        return (t, gaze, slider);
    }

    /// <summary>
    /// A full fill takes 2 s: 1.5 s gives 0.75, draining 0.75 s leaves 0.375, and 0.5 s more gives
    /// 0.625. Emptying that takes 1.25 s.
    /// </summary>
    [Fact]
    public void ASliderLeftHalfWayDrainsBackAtTheRateItFilledAndResumesFromThere()
    {
        var (t, gaze, slider) = SliderFixture();
        using var _ = t;
        gaze.PointerEnter();
        t.Run(90, Frame);
        Assert.InRange(slider.Value, 0.75f, 0.76f);
        gaze.PointerExit();
        t.Run(45, Frame);
        Assert.InRange(slider.Value, 0.375f, 0.385f);
        gaze.PointerEnter();
        t.Run(30, Frame);
        Assert.InRange(slider.Value, 0.625f, 0.64f);
        gaze.PointerExit();
        var frames = 0;
        // The limit of 600 frames ends the loop if the timer never empties; the 10 s it then
        // reports fail the range check.
        while (gaze.timer > 0f && frames < 600)
        {
            t.Step(Frame);
            frames++;
        }

        Assert.InRange(frames * Frame, 1.2f, 1.3f);
        Assert.DoesNotContain(t.Log.Lines, l => l.Message == NvrGazeSlider.FilledMessage);
    }

    [Fact]
    public void AFullSliderActsOnceAndASliderlessOneSaysWhatIsMissing()
    {
        var (t, gaze, _) = SliderFixture();
        using var __ = t;
        gaze.PointerEnter();
        // Four seconds is twice the fill time, so a slider that started over would log a second
        // message.
        t.Run(240, Frame);
        Assert.Single(t.Log.Lines, l => l.Message == NvrGazeSlider.FilledMessage);

        new GameObject("Bare").AddComponent<NvrGazeSlider>();
        t.Step(Frame);
        Assert.Single(t.Log.Lines, l => l.Level == LogLevel.Error && l.Message == NvrGazeSlider.MissingSliderMessage);
    }
}
