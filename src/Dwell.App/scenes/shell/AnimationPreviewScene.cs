using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Scenes;
using Dwell.App.Shell;
using Dwell.Engine;

namespace Dwell.App.Scenes.Shell;

/// <summary>
/// The animation preview: a group of characters on a stage stepped through the seven preview clips by the
/// on-screen "&lt;" and "&gt;" buttons. Its own scene, beside the court, so its buttons do not sit on the barrel demo's.
/// </summary>
public static class AnimationPreviewScene
{
    public const string Name = SceneNames.AnimationPreview;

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
            character.Transform.LocalPosition = new Vector3((i - 1) * 1.6f, 0.2f, 3.5f);
            character.Transform.LocalRotation = Quat.Euler(0, 180, 0);
        }

        new GameObject("PlayManager").AddComponent<PlayManager>();
        new GameObject("Exit").AddComponent<SceneExit>();
    }

    /// <summary>One state per preview clip, named as the preview plays them, each driving the rig with a fitting motion.</summary>
    private static AnimatorController PreviewController()
    {
        var controller = new AnimatorController("preview");
        var layer = controller.AddLayer();
        var walk = ProceduralRig.WalkClip();
        (string Name, AnimationClip Clip, float Speed)[] states =
        [
            ("Teat_01", ProceduralRig.IdleClip(), 1f),
            ("Basic_Run_01", walk, 1.8f),
            ("Basic_Run_02", walk, 2.1f),
            ("Basic_Run_03", walk, 2.5f),
            ("Basic_Walk_01", walk, 1f),
            ("Basic_Walk_02", walk, 0.8f),
            ("Etc_Walk_Zombi_01", ProceduralRig.DeadClip(), 0.6f),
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
