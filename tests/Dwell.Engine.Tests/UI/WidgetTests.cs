/*
 * Tests toggles, sliders, dropdowns, input fields and buttons as a user meets them, by mouse,
 * keys, gamepad and touch. Each test puts widgets on the fixture's canvas, lets listeners append
 * to a list, and steps once before any input arrives. Those lists show how often and in what order
 * changes are reported, which a final value alone would not. The canvas centre is at (640, 360) on
 * screen with one unit to a pixel, so adding an anchored position to it gives the widget's screen
 * point.
 */
using System.Numerics;
using Dwell.Engine.UI;

namespace Dwell.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void ToggleGroupKeepsExactlyOneOnUnlessSwitchOffIsAllowed()
    {
        using var ui = new UiFixture();
        var group = ui.Canvas.GameObject.AddComponent<ToggleGroup>();
        var changes = new List<string>();
        var toggles = new[] { "a", "b", "c" }.Select((n, i) =>
        {
            var t = UiFactory.CreateToggle(n, ui.Canvas.Transform, new Vector2(200, 40), n, group: group);
            // Rows at y 100, 40 and -20 are 60 apart and 40 high, so they do not overlap and a
            // click hits just one.
            t.RectTransform.AnchoredPosition = new Vector2(0, 100 - (i * 60));
            t.OnValueChanged.AddListener(v => changes.Add($"{n}={v}"));
            return t;
        }).ToArray();
        ui.Step();

        // No toggle was set on above: the group turns on its first one during the step, after the
        // listeners were added, so that change is reported too.
        Assert.Equal([true, false, false], toggles.Select(t => t.IsOn));
        Assert.Equal(["a=True"], changes);

        ui.Click(ui.ScreenOf(toggles[1].GameObject));
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        // The old toggle reports off before the new one reports on.
        Assert.Equal(["a=True", "a=False", "b=True"], changes);
        Assert.True(toggles[1].Graphic!.Enabled);
        Assert.False(toggles[0].Graphic!.Enabled);

        // Clicking the one that is on leaves it on.
        ui.Click(ui.ScreenOf(toggles[1].GameObject));
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));

        group.AllowSwitchOff = true;
        ui.Click(ui.ScreenOf(toggles[1].GameObject));
        Assert.Equal([false, false, false], toggles.Select(t => t.IsOn));
        Assert.Equal("b=False", changes[^1]);
    }

    [Fact]
    public void SliderClampsRoundsAndReportsEachChangeOnce()
    {
        using var ui = new UiFixture();
        var slider = UiFactory.CreateSlider("s", ui.Canvas.Transform, new Vector2(400, 40), 0f, 10f, 2f);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        ui.Step();

        slider.Value = 2f;
        slider.Value = 15f;
        slider.Value = -3f;
        slider.SetValueWithoutNotify(4f);
        slider.WholeNumbers = true;
        slider.Value = 6.6f;
        // Setting 2 changes nothing, 15 clamps to 10 and -3 to 0, the silent 4 is left out, and
        // 6.6 rounds to 7.
        Assert.Equal([10f, 0f, 7f], values);
        Assert.Equal(0.7f, slider.NormalizedValue, 3);
        // The fill shows the value through its right anchor, at 7 / 10 of the width.
        Assert.Equal(new Vector2(0.7f, 1f), slider.FillRect!.AnchorMax);
    }

    [Fact]
    public void SliderFollowsAPressAndDragAlongItsTrackAndStepsWithTheArrowKeys()
    {
        using var ui = new UiFixture();
        var slider = UiFactory.CreateSlider("s", ui.Canvas.Transform, new Vector2(400, 40), 0f, 1f, 0f);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        ui.Step();

        // The handle area is inset by 10 units each side: x from 450 to 830 on screen.
        var y = 360f;
        ui.MoveTo(new Vector2(545, y));
        ui.Press(new Vector2(545, y));
        // The press alone moves the handle: (545 - 450) / 380 = 0.25. The drag below gives (735 -
        // 450) / 380 = 0.75.
        Assert.Equal(0.25f, slider.Value, 3);
        ui.MoveTo(new Vector2(735, y));
        Assert.Equal(0.75f, slider.Value, 3);
        // Far beyond the track the drag still belongs to the slider, and the value stops at the
        // maximum.
        ui.MoveTo(new Vector2(2000, y));
        Assert.Equal(1f, slider.Value, 3);
        ui.Release(new Vector2(2000, y));
        // One report each for 0.25, 0.75 and 1; the release at the same point adds none.
        Assert.Equal(3, values.Count);

        // The press also selected the slider, which is why the arrow key reaches it. One key press
        // takes off a tenth of the range, 1 to 0.9.
        Assert.Same(slider.GameObject, ui.EventSystem.CurrentSelectedGameObject);
        ui.Key(Key.LeftArrow);
        Assert.Equal(0.9f, slider.Value, 3);
    }

    [Fact]
    public void DropdownOpensItsListAndAChosenItemSetsTheValueWhileAClickOutsideChangesNothing()
    {
        using var ui = new UiFixture();
        var dropdown = UiFactory.CreateDropdown("d", ui.Canvas.Transform, new Vector2(300, 50), ["Two", "Three", "Four"]);
        var values = new List<int>();
        dropdown.OnValueChanged.AddListener(values.Add);
        ui.Step();
        Assert.Equal("Two", dropdown.CaptionText!.Value);

        ui.Click(ui.ScreenOf(dropdown.GameObject));
        Assert.True(dropdown.IsExpanded);
        // The open list is a child of the canvas, and its items are named by index from 0, so the
        // third option is item 2.
        var item = ui.Canvas.Transform.Find("Dropdown List/Item 2: Four")!.GameObject;
        ui.Click(ui.ScreenOf(item));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("Four", dropdown.CaptionText.Value);
        Assert.Equal([2], values);

        ui.Click(ui.ScreenOf(dropdown.GameObject));
        Assert.True(dropdown.IsExpanded);
        ui.Click(new Vector2(50, 50));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);

        dropdown.Value = 9;
        Assert.Equal(2, dropdown.Value);
        dropdown.Value = -1;
        // 9 clamps to 2, the value already held, so nothing is reported; -1 clamps to 0 and is. A
        // value set by the click outside the list would show up here as an extra entry.
        Assert.Equal([2, 0], values);
    }

    [Fact]
    public void InputFieldTakesTypedTextAtTheCaretAndEndsTheEditOnEnter()
    {
        using var ui = new UiFixture();
        var field = UiFactory.CreateInputField("f", ui.Canvas.Transform, new Vector2(400, 50));
        field.CharacterLimit = 8;
        var changes = new List<string>();
        var ended = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ended.Add);
        ui.Step();
        Assert.True(field.Placeholder!.Enabled);

        ui.Click(ui.ScreenOf(field.GameObject));
        Assert.True(field.IsFocused);
        Assert.False(field.Placeholder.Enabled);
        ui.Type("Zoë");
        ui.Key(Key.Backspace);
        ui.Key(Key.LeftArrow);
        ui.Type("é");
        ui.Type("αβγδεζηθ");
        // Backspace takes the ë, and the left arrow puts the caret between Z and o. With é the
        // text has 3 characters, so the limit of 8 admits only the first 5 of the next 8, all
        // placed ahead of the o.
        Assert.Equal("Zéαβγδεo", field.Text);
        Assert.Equal("Zéαβγδεo", field.TextComponent!.Value);
        ui.Key(Key.Enter);

        Assert.False(field.IsFocused);
        // Text typed in one frame is reported once, not once per character, and moving the caret
        // is not a change.
        Assert.Equal(["Zoë", "Zo", "Zéo", "Zéαβγδεo"], changes);
        Assert.Equal(["Zéαβγδεo"], ended);
    }

    [Fact]
    public void ArrowKeysMoveTheSelectionToTheNeighbourAndEnterSubmitsIt()
    {
        using var ui = new UiFixture();
        var top = UiFactory.CreateButton("top", ui.Canvas.Transform, new Vector2(200, 50), "Top");
        top.RectTransform.AnchoredPosition = new Vector2(0, 100);
        var bottom = UiFactory.CreateButton("bottom", ui.Canvas.Transform, new Vector2(200, 50), "Bottom");
        bottom.RectTransform.AnchoredPosition = new Vector2(0, -100);
        var right = UiFactory.CreateButton("right", ui.Canvas.Transform, new Vector2(200, 50), "Right");
        right.RectTransform.AnchoredPosition = new Vector2(300, 100);
        var clicks = new List<string>();
        foreach (var b in new[] { top, bottom, right })
        {
            b.OnClick.AddListener(b, x => clicks.Add(x.Name));
        }

        ui.Step();
        top.Select();
        ui.Key(Key.DownArrow);
        Assert.Same(bottom.GameObject, ui.EventSystem.CurrentSelectedGameObject);
        ui.Key(Key.Enter);
        // From the bottom button, top lies straight above and right lies off to the side, so up
        // leads to top; the next key then goes across to right.
        ui.Key(Key.UpArrow);
        ui.Key(Key.RightArrow);
        Assert.Same(right.GameObject, ui.EventSystem.CurrentSelectedGameObject);
        ui.Key(Key.Enter);
        Assert.Equal(["bottom", "right"], clicks);

        // Making the selected button non-interactable clears the selection at once, without a
        // step, and the click that follows leaves the list as it was.
        right.Interactable = false;
        Assert.Null(ui.EventSystem.CurrentSelectedGameObject);
        ui.Click(ui.ScreenOf(right.GameObject));
        Assert.Equal(["bottom", "right"], clicks);
    }

    [Fact]
    public void AGamepadStickNavigatesAndItsSouthButtonSubmits()
    {
        using var ui = new UiFixture();
        var top = UiFactory.CreateButton("top", ui.Canvas.Transform, new Vector2(200, 50), "Top");
        top.RectTransform.AnchoredPosition = new Vector2(0, 100);
        var bottom = UiFactory.CreateButton("bottom", ui.Canvas.Transform, new Vector2(200, 50), "Bottom");
        bottom.RectTransform.AnchoredPosition = new Vector2(0, -100);
        var clicks = new List<string>();
        bottom.OnClick.AddListener(() => clicks.Add("bottom"));
        ui.Device.Input.SetGamepad(0, "Test Gamepad");
        ui.Step();
        top.Select();

        // A Y of -1 points down, toward the button placed at -100.
        ui.Step(i => i.SetGamepadAxis(0, GamepadAxis.LeftY, -1f));
        ui.Step(i => i.SetGamepadAxis(0, GamepadAxis.LeftY, 0f));
        Assert.Same(bottom.GameObject, ui.EventSystem.CurrentSelectedGameObject);
        ui.Step(i => i.SetGamepadButton(0, GamepadButton.South, true));
        ui.Step(i => i.SetGamepadButton(0, GamepadButton.South, false));
        Assert.Equal(["bottom"], clicks);
        // The last input came from the pad, and the module's mode shows it.
        Assert.Equal(StandaloneInputModule.InputModeKind.Buttons, ui.EventSystem.GetComponent<StandaloneInputModule>()!.InputMode);
    }

    [Fact]
    public void TwoFingersPressTwoButtonsAtOnce()
    {
        using var ui = new UiFixture();
        var left = UiFactory.CreateButton("left", ui.Canvas.Transform, new Vector2(200, 100), "L");
        left.RectTransform.AnchoredPosition = new Vector2(-300, 0);
        var right = UiFactory.CreateButton("right", ui.Canvas.Transform, new Vector2(200, 100), "R");
        right.RectTransform.AnchoredPosition = new Vector2(300, 0);
        var clicks = new List<string>();
        left.OnClick.AddListener(() => clicks.Add("left"));
        right.OnClick.AddListener(() => clicks.Add("right"));
        ui.Step();

        Vector2 l = new(340, 360), r = new(940, 360);
        // Each finger is written again in every frame here under the same id, which ties its
        // phases together. Both presses begin in one frame, so neither may displace the other.
        ui.Step(i =>
        {
            i.AddTouch(new Touch(1, l, Vector2.Zero, TouchPhase.Began));
            i.AddTouch(new Touch(2, r, Vector2.Zero, TouchPhase.Began));
        });
        ui.Step(i =>
        {
            i.AddTouch(new Touch(1, l, Vector2.Zero, TouchPhase.Stationary));
            // The right button covers x 840 to 1040, and 940 + 300 = 1240 is well outside it. The
            // left finger stays where it was.
            i.AddTouch(new Touch(2, r + new Vector2(300, 0), new Vector2(300, 0), TouchPhase.Moved));
        });
        ui.Step(i =>
        {
            i.AddTouch(new Touch(1, l, Vector2.Zero, TouchPhase.Ended));
            i.AddTouch(new Touch(2, r + new Vector2(300, 0), Vector2.Zero, TouchPhase.Ended));
        });

        // The second finger slid off its button before lifting: no click there.
        Assert.Equal(["left"], clicks);
    }
}
