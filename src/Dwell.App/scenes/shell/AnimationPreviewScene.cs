using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Scenes;
using Dwell.App.Shell;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Scenes.Shell;

/// <summary>
/// The animation preview: a group of characters on a stage stepped through the seven preview clips by the
/// on-screen "&lt;" and "&gt;" buttons, and beside them a figure looping through idle, walk, run, jump and death.
/// Its own scene, beside the court, so its buttons do not sit on the barrel demo's.
/// </summary>
public static class AnimationPreviewScene
{
    public const string Name = SceneNames.AnimationPreview;
    public const string BackButton = "Back to the demo scenes";

    public static void Build(Device device)
    {
        var palette = Palette.Dusk;
        SceneKit.Lighting(device, palette, 45f, 20f);
        SceneKit.Room("Stage room", palette, 12, 12, 5);
        SceneKit.Solid("Stage", PrimitiveMeshes.Cube(), palette.Accent, new Vector3(0, 0.1f, 3.5f), new Vector3(6, 0.2f, 2.5f));
        SceneKit.Viewer(palette, new Vector3(0, 1.6f, 0));

        var group = new GameObject("PlayerGroup");
        Color[] colours = [new(0.9f, 0.4f, 0.3f), new(0.3f, 0.6f, 0.9f), new(0.5f, 0.8f, 0.4f)];
        for (var i = 0; i < colours.Length; i++)
        {
            var character = ProceduralRig.Build("Character " + i, colours[i], controller: PreviewController());
            character.Transform.SetParent(group.Transform, worldPositionStays: false);
            character.Transform.LocalPosition = new Vector3(-2.3f + (i * 1.5f), 0.2f, 3.5f);
            character.Transform.LocalRotation = Quat.Euler(0, 180, 0);
        }

        // Beside the group, outside it (the preview buttons leave it be): one figure going through the states
        // the games use, turned side on so the stride and the lean show, its step named above it.
        var demo = ProceduralRig.Build("Demo figure", new Color(0.95f, 0.78f, 0.3f));
        demo.Transform.Position = new Vector3(1.95f, 0.2f, 3.7f);
        demo.Transform.Rotation = Quat.Euler(0, -100, 0);
        var steps = demo.AddComponent<RigDemo>();
        var caption = UiFactory.CreateWorldCanvas("Demo caption", new Vector2(400, 90), new Vector3(1.95f, 2.8f, 3.7f), Quat.LookRotation(new Vector3(1.95f, 0, 3.7f)), 0.004f);
        steps.Label = SceneKit.Words(caption, RigDemo.StepNames[0], Vector2.Zero, new Vector2(400, 90), 64, palette.Text);
        steps.Label.RaycastTarget = false;

        var player = new GameObject("PlayManager").AddComponent<PlayManager>();

        // The same steps by gaze, on a panel to the left of the stage, with the way back.
        var canvas = SceneKit.Panel("PreviewPanel", "Animation preview", SceneKit.Around(-58f, 2.4f, 1.5f), palette, new Vector2(640, 400));
        SceneKit.Button(canvas, "<", new Vector2(-220, 40), b => b.OnClick.AddListener(player, p => p.Previous()), 120, 100, 48);
        SceneKit.Button(canvas, ">", new Vector2(220, 40), b => b.OnClick.AddListener(player, p => p.Next()), 120, 100, 48);
        player.clipLabel = SceneKit.Words(canvas, "Teat_01", new Vector2(0, 40), new Vector2(300, 100), 34, palette.Text);
        var back = ShellScenes.Loader(SceneNames.SchoolSceneMenu);
        SceneKit.Button(canvas, BackButton, new Vector2(0, -110), b => b.OnClick.AddListener(back, m => m.ButtonClick()), 480);
        new GameObject("Exit").AddComponent<SceneExit>();
    }

    /// <summary>One state per preview clip, named as the preview plays them, each driving the rig with a fitting motion.</summary>
    private static AnimatorController PreviewController()
    {
        var controller = new AnimatorController("preview");
        var layer = controller.AddLayer();
        var walk = ProceduralRig.WalkClip();
        var run = ProceduralRig.RunClip();
        (string Name, AnimationClip Clip, float Speed)[] states =
        [
            ("Teat_01", ProceduralRig.IdleClip(), 1f),
            ("Basic_Run_01", run, 0.85f),
            ("Basic_Run_02", run, 1f),
            ("Basic_Run_03", run, 1.2f),
            ("Basic_Walk_01", walk, 1f),
            ("Basic_Walk_02", walk, 0.8f),
            ("Etc_Walk_Zombi_01", ProceduralRig.ShambleClip(), 1f),
        ];
        foreach (var (name, clip, speed) in states)
        {
            var state = layer.AddState(name, clip);
            state.Speed = speed;
            state.Loop = true;
        }

        return controller;
    }
}
