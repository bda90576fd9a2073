/*
 * Checks a ring menu that opens around an object when it is looked at and changes the material of
 * a target. A helper builds the menu and button templates, the changer and its target, and the
 * tests then call the pointer handlers of the changer and its buttons directly. Between the calls
 * they step frames, because opening, closing and enabling the buttons take time. They read the
 * button layout, the collider's size and the name of the target's material.
 */
using System.Numerics;
using Dwell.App.Gaze;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Tests.Gaze;

public class MaterialMenuTests
{
    private const float Frame = GazeSuiteFixture.Frame;

    /// <summary>A changer with a collider child, a menu template with a ring child and a button template with a swatch child.</summary>
    private static (MaterialChanger Changer, MeshRenderer Target) Build(int materials, bool autoSpace)
    {
        var target = new GameObject("Sofa").AddComponent<MeshRenderer>();
        target.SharedMaterial = new Material(ShaderNames.Lit) { Name = "plain" };

        var menu = GameObject.CreateTemplate("Menu");
        var menuBehaviour = menu.AddComponent<MaterialChangerMenu>();
        menuBehaviour.autoSpaceButtons = autoSpace;
        new GameObject("Ring").Transform.SetParent(menu.Transform, worldPositionStays: false);
        var button = GameObject.CreateTemplate("Button");
        button.AddComponent<RectTransform>();
        button.AddComponent<MaterialChangerButton>();
        var swatch = new GameObject("Swatch");
        swatch.AddComponent<MeshRenderer>();
        swatch.Transform.SetParent(button.Transform, worldPositionStays: false);
        menuBehaviour.buttonTemplate = button;

        var changer = new GameObject("Changer").AddComponent<MaterialChanger>();
        var collider = new GameObject("Collider");
        collider.Transform.SetParent(changer.Transform, worldPositionStays: false);
        collider.Transform.LocalScale = new Vector3(0.25f);
        changer.menuTemplate = menu;
        changer.objectToChange = target;
        changer.materials = Enumerable.Range(0, materials).Select(i => new MaterialInfo { title = "M" + i, material = new Material(ShaderNames.Lit) { Name = "m" + i } }).ToArray();
        return (changer, target);
    }

    /// <summary>
    /// The changer must have been entered first, since there is no current menu before that.
    /// </summary>
    private static MaterialChangerButton[] Buttons(MaterialChanger changer) =>
        changer.currentMenu!.Transform.GetChild(0).GameObject.GetComponentsInChildren<MaterialChangerButton>();

    /// <summary>
    /// With automatic spacing, five buttons share the circle at 360 / 5 = 72 degrees. Without it
    /// the step is 60 degrees, which leaves a gap after the fifth. The first button sits at the
    /// top, (0, 50), and at 72 degrees the second is near (47.6, 15.5), to its right.
    /// </summary>
    [Theory]
    [InlineData(5, true, 72f)]
    [InlineData(5, false, 60f)]
    public void ButtonsGoClockwiseFromTheTopSpacedByTheirCount(int materials, bool autoSpace, float stepDegrees)
    {
        using var t = new TestDevice();
        var (changer, _) = Build(materials, autoSpace);
        t.Step(Frame);
        changer.OnPointerEnter();
        var buttons = Buttons(changer);
        Assert.Equal(materials, buttons.Length);
        for (var i = 0; i < buttons.Length; i++)
        {
            var p = buttons[i].Transform.LocalPosition;
            var a = stepDegrees * i * Mathf.Deg2Rad;
            Assert.Equal(MathF.Sin(a) * 50f, p.X, 3);
            Assert.Equal(MathF.Cos(a) * 50f, p.Y, 3);
            Assert.Equal(new Vector2(50, 50), buttons[i].GetComponent<RectTransform>()!.SizeDelta);
        }

        // The collider grows from 0.25 to 0.85 while the ring is open.
        Assert.Equal(new Vector3(0.85f), changer.childCollider!.LocalScale);
    }

    [Fact]
    public void TheRingPopsOpenPreviewsOnTheGazeAndClosesOnlyWhenTheGazeLeftBoth()
    {
        using var t = new TestDevice();
        var (changer, target) = Build(3, autoSpace: true);
        t.Step(Frame);
        changer.OnPointerEnter();
        // Entering again while the menu is open must not create a second one.
        changer.OnPointerEnter();
        var menu = changer.currentMenu!;
        Assert.Single(EngineObject.FindObjectsOfType<MaterialChangerMenu>());
        t.Run(30, Frame);
        var ring = menu.Transform.GetChild(0);
        // Half a second gives about half the scale, so the ring takes around one second to open.
        Assert.InRange(ring.LocalScale.X, 0.45f, 0.55f);

        // Straight from the object onto a button, within one frame: the ring stays.
        var button = Buttons(changer)[1];
        // Both calls fall between two steps, so when the next frame runs the gaze has left the
        // object but is already on a button, and the menu has no reason to close.
        changer.OnPointerExit();
        button.OnPointerEnter();
        t.Run(2, Frame);
        Assert.Same(menu, changer.currentMenu);
        Assert.Equal("m1", target.SharedMaterial!.Name);

        // A preview stays when the gaze moves on; a press applies whether the button is ready or not.
        button.OnPointerExit();
        Buttons(changer)[2].OnPointerDown();
        Assert.Equal("m2", target.SharedMaterial!.Name);
        // The gaze is now on neither the object nor a button, so this step starts the closing,
        // during which the collider's object is inactive.
        t.Step(Frame);
        Assert.False(changer.childCollider!.GameObject.ActiveSelf);
        // A little over one second lets the closing finish. The menu is then destroyed, and the
        // collider is active again at its first size, ready for the next opening.
        t.Run(62, Frame);
        Assert.True(menu.IsDestroyed);
        Assert.Null(changer.currentMenu);
        Assert.True(changer.childCollider.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(0.25f), changer.childCollider.LocalScale);
    }

    [Fact]
    public void ANewButtonIgnoresTheGazeForItsFirstMoment()
    {
        using var t = new TestDevice();
        var (changer, target) = Build(2, autoSpace: true);
        t.Step(Frame);
        changer.OnPointerEnter();
        t.Step(Frame);
        var button = Buttons(changer)[0];
        // One frame after opening, the button is not ready and applies nothing. The changer still
        // notes that the gaze is over a button, which matters for keeping the ring open.
        button.OnPointerEnter();
        Assert.Equal("plain", target.SharedMaterial!.Name);
        Assert.True(changer.pointerOverButton);
        button.OnPointerExit();
        // The changer itself was never exited, so the ring stays open through these 20 frames
        // while the button becomes ready.
        t.Run(20, Frame);
        Assert.True(button.buttonEnabled);
        button.OnPointerEnter();
        Assert.Equal("m0", target.SharedMaterial!.Name);
        // The button's swatch shows the same material that it applies to the target.
        Assert.Equal("m0", button.childRenderer!.SharedMaterial!.Name);
    }
}
