using System.Numerics;
using Dwell.App.Scenes;
using Dwell.App.Tests.Room;
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Vr;

namespace Dwell.App.Tests.Scenes;

/// <summary>Every scene with buttons can be worked by gaze: looking at one of its buttons and resting there clicks it.</summary>
public sealed class GazeReachTests
{
    /// <summary>The droids board is played by keys, touch and the gamepad, through its own fixed camera.</summary>
    public static TheoryData<string> ScenesWithButtons() =>
        [.. SceneCatalog.Entries.Where(e => e.IsBuilt && e.Name is not (SceneNames.Start or SceneNames.DroidsGame)).Select(e => e.Name)];

    [Theory]
    [MemberData(nameof(ScenesWithButtons))]
    public void RestingTheGazeOnAButtonClicksIt(string scene)
    {
        var tried = new List<string>();
        for (var attempt = 0; attempt < 4; attempt++)
        {
            using var room = new SharedRoomFixture();
            var t = room.Add("Walker", scene);
            room.Pump(30);
            // A screen in front (the video picker, the service's screens) holds the gaze: its buttons come first.
            var buttons = t.Device.RootObjects.SelectMany(r => r.GetComponentsInChildren<Button>())
                .Where(b => b.IsActiveAndEnabled && b.Interactable)
                .OrderByDescending(b => b.GetComponentInParent<Canvas>()?.SortingOrder ?? 0).ToList();
            if (buttons.Count == 0 && attempt == 0)
            {
                return;
            }

            if (attempt >= buttons.Count)
            {
                break;
            }

            var button = buttons[attempt];
            tried.Add(button.GameObject.Name);
            var clicks = 0;
            using (t.Device.Enter())
            {
                button.OnClick.AddListener(() => clicks++);
            }

            Look(t.Device, button.Transform.Position);
            for (var i = 0; i < 150 && clicks == 0 && t.Device.Scenes.ActiveScene.Name == scene; i++)
            {
                room.Pump();
            }

            if (clicks > 0)
            {
                return;
            }
        }

        Assert.Fail($"in {scene} no button clicked under a resting gaze (tried {string.Join(", ", tried)})");
    }

    /// <summary>Turns the head so the main camera looks at the point.</summary>
    private static void Look(Device device, Vector3 at)
    {
        var viewer = VrViewer.Of(device);
        viewer.Recenter();
        device.Step(1f / 60f);
        var camera = Camera.MainOf(device)!.Transform;
        var now = Quat.ToEuler(camera.Rotation);
        var want = Quat.ToEuler(Quat.LookRotation(at - camera.Position));
        static float Signed(float a) => a > 180f ? a - 360f : a;
        viewer.Turn(Signed(want.Y - now.Y), Signed(want.X) - Signed(now.X));
    }
}
