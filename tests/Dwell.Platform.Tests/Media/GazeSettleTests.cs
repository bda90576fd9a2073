/*
 * Checks that a button with GazeSettle starts disabled and turns live after a while, unless the
 * gaze was on it as it appeared; then it must first leave. Pointer events are called directly and
 * time moves only through Frame.
 */
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Media;

namespace Dwell.Platform.Tests.Media;

public sealed class GazeSettleTests
{
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void AButtonUnderTheGazeAsItAppearsWaitsForTheGazeToLeave(bool gazeOnIt, bool gazeLeaves, bool live)
    {
        using var t = new PlatformTestDevice();
        var canvas = UiFactory.CreateWorldCanvas("Panel", new System.Numerics.Vector2(400, 200), System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        var button = UiFactory.CreateButton("Entry", canvas.Transform, new System.Numerics.Vector2(300, 80), "Entry");
        var settle = button.GameObject.AddComponent<GazeSettle>();
        Assert.False(button.Interactable);
        var pointer = new PointerEventData(null);
        if (gazeOnIt)
        {
            settle.OnPointerEnter(pointer);
        }

        t.Frame(dt: 0.2f);
        t.Frame(dt: 0.2f);
        if (gazeLeaves)
        {
            settle.OnPointerExit(pointer);
        }

        // By now 2.4 s have passed in total, so a button that is still off is held by the gaze and
        // not by the delay.
        t.Frame(dt: 2f);
        Assert.Equal(live, button.Interactable);
    }
}
