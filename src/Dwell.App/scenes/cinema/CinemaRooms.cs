using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Shell;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Scenes.Cinema;

/// <summary>What the video rooms share: the viewer, the way back, and a button back on a small panel.</summary>
internal static class CinemaRooms
{
    /// <summary>The viewer's rig at <paramref name="eye"/>, turned <paramref name="yaw"/> and tilted <paramref name="pitch"/> degrees.</summary>
    public static Dwell.App.Gaze.GazeRig.Parts Viewer(Palette palette, Vector3 eye, float yaw = 0f, float pitch = 0f)
    {
        var rig = SceneKit.Viewer(palette, eye);

        // The rig turns about the vertical only; a view up or down is the head's, so the horizon stays level.
        rig.Root.Transform.Rotation = Quat.Euler(0, yaw, 0);
        if (pitch != 0f)
        {
            new GameObject("StartLooking").AddComponent<Dwell.App.Shell.StartLooking>().pitch = pitch;
        }

        return rig;
    }

    /// <summary>Where the controls stand: 1.4 m ahead of <paramref name="eye"/> along <paramref name="yaw"/>, 0.55 m below it.</summary>
    public static Vector3 ControlsAt(Vector3 eye, float yaw = 0f, float below = 0.55f) => eye + Ahead(yaw, 1.4f) + new Vector3(0, -below, 0);

    /// <summary>Where the way back stands: right of the controls, turned to the viewer.</summary>
    public static Vector3 BackAt(Vector3 eye, float yaw = 0f, float below = 0.55f) => eye + Ahead(yaw + 42f, 1.4f) + new Vector3(0, -below, 0);

    private static Vector3 Ahead(float yaw, float distance) => new(MathF.Sin(yaw * Mathf.Deg2Rad) * distance, 0, MathF.Cos(yaw * Mathf.Deg2Rad) * distance);

    /// <summary>Back to the hub when the back key is released, and a button for it beside the controls.</summary>
    public static void BackToHub(Palette palette, Vector3 at, Vector3 viewer)
    {
        var walk = new GameObject("Back").AddComponent<Walk>();
        BackPanel(palette, at, viewer, "Back to the hub", b => b.OnClick.AddListener(walk, _ => SceneLoads.Load(SceneNames.Walk)));
    }

    /// <summary>Back to the demo scene menu when the back key is held, and a button for it.</summary>
    public static void BackToDemoMenu(Palette palette, Vector3 at, Vector3 viewer)
    {
        var exit = new GameObject("Back").AddComponent<SceneExit>();
        BackPanel(palette, at, viewer, "Back to the demos", b => b.OnClick.AddListener(exit, _ => SceneLoads.Load(SceneNames.SchoolSceneMenu)));
    }

    private static void BackPanel(Palette palette, Vector3 at, Vector3 viewer, string label, Action<Button> wire)
    {
        var canvas = UiFactory.CreateWorldCanvas("Back panel", new Vector2(420, 130), at, Quat.LookRotation(at - viewer), CinemaScreen.ControlsScale);
        canvas.SortingOrder = CinemaScreen.ControlsSortingOrder;
        UiFactory.CreatePanel("Background", canvas.Transform, new Vector2(420, 130), palette.Panel).RaycastTarget = false;
        SceneKit.Button(canvas, label, Vector2.Zero, wire, width: 380, height: 90, fontSize: 32);
    }

    /// <summary>A soft ceiling light: a glowing panel (no light of its own; the sun and ambient light the room).</summary>
    public static void Glow(string name, Vector3 position, Vector3 size, Color color) =>
        SceneKit.Solid(name, PrimitiveMeshes.Cube(), color, position, size, shader: ShaderNames.Unlit);
}
