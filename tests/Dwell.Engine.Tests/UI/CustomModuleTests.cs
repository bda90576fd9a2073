/*
 * Shows that an input module can be written from PointerInputModule alone and take over from the
 * standard one. CentreGazeModule casts a pointer from the middle of the screen on each Process
 * call, and the test turns the camera to move that pointer on and off a button in the world. The
 * hover recorder and the click listener write into one list, so the order of enter, click and exit
 * can be checked together.
 */
using System.Numerics;
using Dwell.Engine.UI;

namespace Dwell.Engine.Tests.UI;

/// <summary>A look-and-press module built only from the base types: the pointer sits at the screen's centre and "Fire1" presses.</summary>
internal sealed class CentreGazeModule : PointerInputModule
{
    public List<string> Activity { get; } = [];

    public override void ActivateModule() => Activity.Add("activate");

    public override void DeactivateModule()
    {
        Activity.Add("deactivate");
        ClearSelection();
    }

    public override void Process()
    {
        GetPointerData(MouseLeftId, out var data, create: true);
        data.Reset();
        data.Button = PointerEventData.InputButton.Left;
        // The cast has to come before the move, press and release steps, which act on what the
        // pointer now hits.
        CastPointer(data, Device.Input.ScreenSize / 2f);
        ProcessMove(data);
        // Press and release are separate checks on the same pointer data, so the release can be
        // matched with its press in a later frame.
        if (Input.GetButtonDown("Fire1"))
        {
            ProcessPress(data);
        }

        if (Input.GetButtonUp("Fire1"))
        {
            ProcessRelease(data);
        }
    }
}

public class CustomModuleTests
{
    [Fact]
    public void AModuleMadeFromTheBaseTypesDrivesEnterExitAndClicksByGaze()
    {
        using var ui = new UiFixture();
        var standalone = ui.EventSystem.GetComponent<StandaloneInputModule>()!;
        // Disabled so that the event system picks the gaze module on the next Step.
        standalone.Enabled = false;
        var gaze = ui.EventSystem.GameObject.AddComponent<CentreGazeModule>();
        var head = new GameObject("Head") { Tag = "MainCamera" };
        head.AddComponent<Camera>();
        var canvas = UiFactory.CreateWorldCanvas("Menu", new Vector2(400, 200), new Vector3(2f, 0f, 2f), Quat.Euler(0, 45, 0));
        var button = UiFactory.CreateButton("Walk", canvas.Transform, new Vector2(300, 120), "Walk");
        var events = new List<string>();
        button.OnClick.AddListener(() => events.Add("click"));
        button.GameObject.AddComponent<HoverRecorder>().Events = events;
        ui.Step();
        Assert.Same(gaze, ui.EventSystem.CurrentInputModule);

        // The head still looks along +Z while the canvas stands 45 degrees to the right, so this
        // press and release must hit nothing.
        ui.Step(i => i.SetKey(Key.LeftControl, true));
        ui.Step(i => i.SetKey(Key.LeftControl, false));
        Assert.Empty(events);

        // Turning 45 degrees points the view at (2, 0, 2), the canvas position.
        head.Transform.Rotation = Quat.Euler(0, 45, 0);
        ui.Step();
        ui.Step(i => i.SetKey(Key.LeftControl, true));
        ui.Step(i => i.SetKey(Key.LeftControl, false));
        head.Transform.Rotation = Quaternion.Identity;
        ui.Step();
        Assert.Equal(["enter:Walk", "click", "exit:Walk"], events);

        // Handing back to the standard module deactivates the gaze module.
        gaze.Enabled = false;
        standalone.Enabled = true;
        ui.Step();
        Assert.Same(standalone, ui.EventSystem.CurrentInputModule);
        // One entry each shows that activation happens on the change of module and is not repeated
        // per frame.
        Assert.Equal(["activate", "deactivate"], gaze.Activity);
    }
}
