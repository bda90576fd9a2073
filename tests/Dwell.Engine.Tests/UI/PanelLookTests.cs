/*
 * Checks the look of panels through the quads of a canvas's draw list, taken in paint order, and
 * the look of buttons through the scale they take under the pointer.
 */
using System.Numerics;
using Dwell.Engine.UI;

namespace Dwell.Engine.Tests.UI;

public class PanelLookTests
{
    [Fact]
    public void APanelOnACanvasCastsASoftShadowDrawnBelowIt()
    {
        using var ui = new UiFixture();
        var panel = UiFactory.CreatePanel("Panel", ui.Canvas.Transform, new Vector2(400, 200), Color.Blue);
        var inner = UiFactory.CreatePanel("Inner", panel.Transform, new Vector2(100, 40), Color.Red);
        ui.Step();

        var quads = UiDrawLists.Build(ui.Canvas).Commands.Where(c => c.Kind == UiDrawKind.Quad).ToList();
        // The outer panel gives a shadow and a body, the nested one only a body, hence three quads
        // and not four.
        Assert.Equal(3, quads.Count);
        var (shadow, body, child) = (quads[0], quads[1], quads[2]);
        Assert.Equal(Color.Blue, body.Color);
        Assert.True(shadow.Color.A is > 0f and < 1f && shadow.Color.R == 0f);
        Assert.True(shadow.Softness > 0f);
        // Y runs upward, so lower means smaller. The top edge is allowed the softness as slack.
        Assert.True(shadow.Min.Y < body.Min.Y && shadow.Max.Y < body.Max.Y + shadow.Softness, "the shadow falls below the panel");
        Assert.Equal(22f, body.CornerRadius, 3);
        Assert.Equal(8f, child.CornerRadius, 3);
        Assert.Equal(0f, child.Softness);
        Assert.False(inner.CastsShadow);
    }

    [Fact]
    public void AButtonGrowsALittleWhilePointedAtAndReturnsToItsOwnScale()
    {
        using var ui = new UiFixture();
        var button = UiFactory.CreateButton("b", ui.Canvas.Transform, new Vector2(200, 60), "Go");
        // A scale other than one shows that the growth multiplies the button's own scale instead
        // of replacing it.
        button.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        ui.Step();
        var at = ui.ScreenOf(button.GameObject);

        ui.MoveTo(at);
        Assert.Equal(2f * button.HoverGrowth, button.Transform.LocalScale.X, 4);
        Assert.True(button.HoverGrowth is > 1f and < 1.1f);
        ui.Press(at);
        ui.Release(at);
        // Pressing and releasing must not apply the growth a second time.
        Assert.Equal(2f * button.HoverGrowth, button.Transform.LocalScale.X, 4);
        ui.MoveTo(new Vector2(5, 5));
        Assert.True(Vector3.Distance(new Vector3(2f, 2f, 1f), button.Transform.LocalScale) < 1e-5f);
    }
}
