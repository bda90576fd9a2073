/*
 * Tests immediate-mode GUI, where a behaviour issues its controls in OnGUI and the button call
 * itself returns true on a click. ButtonPanel uses fixed rectangles and BarrelControls lets a
 * layout group size its buttons; both log the clicks they see. The tests feed mouse frames, then
 * read those logs and the device's draw list. GUI y runs down from the top while mouse y runs up
 * from the bottom, so points are flipped against the screen height.
 */
using System.Numerics;
using Dwell.Engine.UI;

namespace Dwell.Engine.Tests.UI;

internal sealed class ButtonPanel : Behaviour
{
    public List<string> Clicks { get; } = [];

    protected internal override void OnGUI()
    {
        if (GUI.Button(new Rect(50, 50, 50, 50), "<"))
        {
            Clicks.Add("<");
        }

        if (GUI.Button(new Rect(160, 50, 50, 50), ">"))
        {
            Clicks.Add(">");
        }

        GUI.Label(new Rect(240, 50, 200, 100), "Teat_01");
    }
}

internal sealed class BarrelControls : Behaviour
{
    public static readonly string[] Labels = ["SET:\nNORMAL", "SET:\nOPENED", "SET:\nDEFORMED", "SET:\nMASHED"];

    public List<string> Clicks { get; } = [];

    protected internal override void OnGUI()
    {
        // Begin and End calls nest: the group is opened inside the area and must be closed before
        // it.
        GUILayout.BeginArea(new Rect(20, 20, 600, 100));
        GUILayout.BeginHorizontal("box");
        foreach (var label in Labels)
        {
            if (GUILayout.Button(label))
            {
                Clicks.Add(label);
            }
        }

        GUILayout.EndHorizontal();
        GUILayout.EndArea();
    }
}

public class ImmediateGuiTests
{
    /// <summary>
    /// The buttons cover x 50 to 100 and 160 to 210, both at y 50 to 100. The third row releases on
    /// the other button and the fourth presses on empty space, so neither clicks.
    /// </summary>
    public static TheoryData<float, float, float, float, string[]> ClickCases => new()
    {
        // Press at (x, y) and release at (x, y), in GUI pixels from the top left.
        { 75, 75, 75, 75, ["<"] },
        { 185, 60, 190, 90, [">"] },
        { 75, 75, 185, 75, [] },
        { 20, 20, 75, 75, [] },
    };

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void AButtonReportsItsClickOnceWhenPressedAndReleasedOverIt(float px, float py, float rx, float ry, string[] expected)
    {
        using var ui = new UiFixture();
        var panel = new GameObject("Play").AddComponent<ButtonPanel>();
        ui.Step();
        var h = ui.Device.Input.ScreenSize.Y;
        // On the 720 high screen, GUI y 75 becomes mouse y 645.
        ui.Press(new Vector2(px, h - py));
        ui.Step(i => i.SetMousePosition(new Vector2(px, h - py)));
        ui.Release(new Vector2(rx, h - ry));
        // The extra frames would expose a click reported more than once.
        ui.Run(5);
        Assert.Equal(expected, panel.Clicks);

        var gui = ui.Device.GetSystem<ImmediateGui>();
        Assert.Equal(ui.Device.Time.FrameCount, gui.Frame);
        Assert.Contains(gui.DrawList, c => c.Kind == GuiDrawKind.Text && c.Text == "Teat_01");
    }

    [Fact]
    public void ABoxedHorizontalGroupSharesItsWidthAmongItsButtons()
    {
        using var ui = new UiFixture();
        var controls = new GameObject("demo controls").AddComponent<BarrelControls>();
        ui.Run(2);
        var gui = ui.Device.GetSystem<ImmediateGui>();
        // The width limit drops the group's own box, about as wide as the 600 area, and leaves the
        // buttons.
        var buttons = gui.DrawList.Where(c => c.Kind == GuiDrawKind.Rect && c.Rect.Width < 590).Select(c => c.Rect).ToArray();
        Assert.Equal(4, buttons.Length);
        Assert.All(buttons, r => Assert.Equal(buttons[0].Width, r.Width, 2));
        Assert.True(buttons[0].X >= 20 && buttons[3].XMax <= 620, "buttons inside the area");
        Assert.True(buttons.Sum(r => r.Width) > 500, "buttons stretch across the area");
        // A label with a line break is drawn as one text command per line.
        Assert.Contains(gui.DrawList, c => c.Kind == GuiDrawKind.Text && c.Text == "DEFORMED");

        var third = buttons[2].Center;
        var h = ui.Device.Input.ScreenSize.Y;
        ui.Press(new Vector2(third.X, h - third.Y));
        ui.Release(new Vector2(third.X, h - third.Y));
        ui.Run(3);
        Assert.Equal(["SET:\nDEFORMED"], controls.Clicks);
    }

    [Fact]
    public void TwoDevicesKeepTheirOwnGuiState()
    {
        using var a = new UiFixture();
        using var other = new Device(new DeviceOptions { Name = "other" });
        var panel = new GameObject("Play").AddComponent<ButtonPanel>();
        a.Step();
        a.Press(new Vector2(75, 720 - 75));
        // A whole frame of the other device runs between press and release; if the two shared GUI
        // state, the held button could be lost and the click with it.
        using (other.Enter())
        {
            other.Input.BeginFrame();
            other.Step(1f / 60f);
        }

        a.Release(new Vector2(75, 720 - 75));
        Assert.Equal(["<"], panel.Clicks);
        Assert.Equal(0, other.GetSystem<ImmediateGui>().HotControl);
    }
}
