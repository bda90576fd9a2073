using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Room;
using Dwell.App.Shell;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Scenes.Room;

/// <summary>
/// The joystick room: a courtyard where every player is a coloured puck; two spring-back sliders in front of
/// the viewer move the own one, and everybody's moves show on every device. Alone, a bot comes to meet.
/// </summary>
public static class JoystickRoomScene
{
    public static void Build(Device device)
    {
        var palette = Palette.Court;
        SceneKit.Lighting(device, palette);
        var room = SceneKit.Room("Courtyard", palette, 14, 14, 3f);
        SharedRoomScene.Solidify(room);
        Countryside.Around(Vector3.Zero);
        var view = Quat.Euler(40f, 0f, 0f);
        var eye = new Vector3(0, 6.5f, -6.5f);
        SceneKit.Viewer(palette, eye);
        new GameObject("StartLooking").AddComponent<StartLooking>().pitch = 40f;

        // The pad hangs in the view with its line of text, not a button, under the gaze.
        var padAt = eye + (Vector3.Transform(Vector3.UnitZ, view) * 2.2f) - (Vector3.Transform(Vector3.UnitY, view) * 0.32f);

        // The script sits on the pad, whose children are the two sliders it looks up by name.
        var pad = UiFactory.CreateWorldCanvas("Joystick", new Vector2(900, 460), padAt, view, SceneKit.PanelScale);
        var control = pad.GameObject.AddComponent<ControlScript>();
        control.playerTemplate = Puck(palette);
        UiFactory.CreatePanel("Background", pad.Transform, new Vector2(900, 460), palette.Panel).RaycastTarget = false;
        SceneKit.Words(pad, "Hold a slider with Fire1 and drag; let go and it springs back.\nAlone? A bot joins after a few seconds.", new Vector2(0, 170), new Vector2(860, 90), 28, palette.Text);
        Stick(pad, "Horizontal", new Vector2(0, 60));
        Stick(pad, "Vertical", new Vector2(0, -50));
        var back = Scenes.Shell.ShellScenes.Loader(SceneNames.Walk);
        SceneKit.Button(pad, "Back to the hub", new Vector2(0, -165), b => b.OnClick.AddListener(back, m => m.ButtonClick()), 360, 60, 28);

        // Alone, a bot makes the room: it quick-matches with this device.
        pad.GameObject.AddComponent<JoystickBots>().control = control;
        new GameObject("Back").AddComponent<Walk>();
    }

    private static void Stick(Canvas pad, string name, Vector2 at)
    {
        var slider = UiFactory.CreateSlider(name, pad.Transform, new Vector2(700, 70), -1f, 1f, 0f);
        slider.GetComponent<RectTransform>()!.AnchoredPosition = at;
        slider.GameObject.AddComponent<Elsticity>();
    }

    private static GameObject Puck(Palette palette)
    {
        // Player objects stand at the spawn height; the puck is drawn that far below them, on the floor.
        var floor = -ControlScript.SpawnHeight;
        var puck = GameObject.CreateTemplate("Puck");
        var marker = SceneKit.Solid("You", PrimitiveMeshes.Sphere(), palette.Accent, new Vector3(0f, floor + 1.1f, 0f), Vector3.One * 0.3f, puck.Transform, ShaderNames.Unlit);
        marker.Transform.SetParent(puck.Transform, worldPositionStays: false);
        SceneKit.Solid("Body", PrimitiveMeshes.Cylinder(), new Color(0.3f, 0.6f, 0.9f), new Vector3(0f, floor + 0.25f, 0f), new Vector3(0.8f, 0.25f, 0.8f), puck.Transform);
        return puck;
    }
}
