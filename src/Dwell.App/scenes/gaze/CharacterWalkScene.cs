using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Gaze;
using Dwell.Engine;

namespace Dwell.App.Scenes.Gaze;

/// <summary>
/// Walking as a visible character: look-walk moves the character's body, the character turns to the view and
/// walks, and the rig stays at the character's eyes (the tagged camera point in front of its head).
/// </summary>
public static class CharacterWalkScene
{
    public const string Name = SceneNames.CharacterWalk;

    /// <summary>The way back, on a panel left of where the walk starts.</summary>
    public const string BackButton = "Demo scenes";

    public static void Build(Device device)
    {
        var palette = Palette.Hub;
        SceneKit.Lighting(device, palette, sunPitch: 45f);
        GardenProps.Ground(40);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            GardenProps.Tree(new Vector3(MathF.Sin(a) * 12f, 0, MathF.Cos(a) * 12f), 3f + (i % 3 * 0.4f));
        }

        GardenProps.Fountain(new Vector3(0, 0, 6));
        // The body's "Speed" is in metres a second here (see FaceTheView); look-walk's 3 runs.
        var character = ProceduralRig.Build("Walker", new Color(0.3f, 0.55f, 0.85f), controller: ProceduralRig.CreateController(runSpeed: 2.5f));
        character.Transform.Position = new Vector3(0, 0, -3);
        var cc = character.AddComponent<CharacterController>();
        cc.Radius = 0.3f;
        cc.Height = 1.7f;
        cc.Center = new Vector3(0, 0.87f, 0);
        var neck = character.Transform.Find(ProceduralRig.Head)!;
        neck.GameObject.Tag = NVRMove.CharacterHeadTag;

        // The viewer's own head would fill the view: it is not drawn for them.
        neck.Find("Visual")?.GameObject.SetActive(false);
        var eyes = new GameObject("CameraPos") { Tag = NVRMove.CameraPosTag };
        eyes.Transform.SetParent(neck, worldPositionStays: false);
        eyes.Transform.LocalPosition = new Vector3(0, 0.14f, 0.12f);

        var rig = GazeSceneKit.Rig(device, palette, eyes.Transform.Position);
        rig.Root.Tag = NVRMove.ViewerMainTag;
        rig.Head.GameObject.Tag = NVRMove.PlayerHeadTag;
        character.AddComponent<NVRMove>();
        character.AddComponent<LookWalkRPG>();
        character.AddComponent<FaceTheView>();
        SceneKit.Sign("About", "Walk as a character", "Look 30 to 60 degrees down to walk: your character turns to your view and walks.\nLook down at your feet to stand and see yourself. The way back is on your left.", new Vector3(0, 2.6f, 1.5f), palette, 1060);
        var back = GazeSceneKit.Menu("Back", "Walk as a character", new Vector3(-2.4f, 1.7f, -1.5f), palette, [(BackButton, GazeSceneKit.Load(SceneNames.SchoolSceneMenu))]);
        GazeSceneKit.Facing(back, eyes.Transform.Position);
        GazeSceneKit.BackToMenu();
    }
}
