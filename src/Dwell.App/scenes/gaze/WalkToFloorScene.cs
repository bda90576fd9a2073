/*
 * Builds the hall in a fixed order: light, floor and blockers, then the navigation mesh over them,
 * then the viewer's rig with an agent to walk on that mesh. Only the floor carries
 * NvrWalkableSurface; the walls and the column are nav blocks marked as not walkable. Build keeps
 * no state, and the components it attaches do the work once the scene runs.
 */
using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Gaze;
using Dwell.Engine;

namespace Dwell.App.Scenes.Gaze;

/// <summary>
/// A hall split by walls: look at a spot on the floor and press, and you walk there; a spot behind a wall takes
/// you as far as the wall, along the straight line on the ground.
/// </summary>
public static class WalkToFloorScene
{
    public const string Name = SceneNames.WalkToFloor;

    public static void Build(Device device)
    {
        var palette = Palette.Dusk with { Floor = new Color(0.5f, 0.46f, 0.42f), Wall = new Color(0.62f, 0.58f, 0.66f) };
        SceneKit.Lighting(device, palette);
        var hall = new GameObject("Hall");
        // Centred at y -0.05 and 0.1 thick, the slab has its top at y 0, the height the rig starts
        // at.
        var floor = GazeSceneKit.NavBlock("Floor", palette.Floor, new Vector3(0, -0.05f, 6), new Vector3(16, 0.1f, 20), parent: hall.Transform);
        floor.AddComponent<NvrWalkableSurface>();
        // Low wall 1 covers x -8 to 1 and low wall 2 covers x -2 to 8, so the way north bends
        // through an east gap, then a west one.
        foreach (var (name, at, size) in new (string, Vector3, Vector3)[]
        {
            ("Wall N", new Vector3(0, 1.5f, 16), new Vector3(16, 3, 0.3f)),
            ("Wall S", new Vector3(0, 1.5f, -4), new Vector3(16, 3, 0.3f)),
            ("Wall E", new Vector3(8, 1.5f, 6), new Vector3(0.3f, 3, 20)),
            ("Wall W", new Vector3(-8, 1.5f, 6), new Vector3(0.3f, 3, 20)),
            ("Low wall 1", new Vector3(-3.5f, 0.3f, 7), new Vector3(9, 0.6f, 0.3f)),
            ("Low wall 2", new Vector3(3, 0.3f, 12), new Vector3(10, 0.6f, 0.3f)),
            ("Column", new Vector3(4, 1.5f, 3.5f), new Vector3(0.8f, 3, 0.8f)),
        })
        {
            // The test is case-sensitive and reads only the start of the name, so "Low wall 1"
            // takes the accent colour.
            GazeSceneKit.NavBlock(name, name.StartsWith("Wall", StringComparison.Ordinal) ? palette.Wall : palette.Accent, at, size, walkable: false, parent: hall.Transform);
        }

        for (var i = 0; i < 5; i++)
        {
            SceneKit.Solid("Lamp", PrimitiveMeshes.Sphere(), new Color(1f, 0.9f, 0.7f), new Vector3(-6 + (i * 3), 2.7f, 12.5f), new Vector3(0.3f), shader: ShaderNames.Unlit);
        }

        new GameObject("Navigation").AddComponent<NavMeshSurface>().BuildNavMesh();
        var rig = GazeSceneKit.Rig(device, palette, new Vector3(0, 0, 0), headHeight: 1.6f);
        rig.Root.Tag = NvrWaypoint.PlayerTag;
        var agent = rig.Root.AddComponent<NavMeshAgent>();
        agent.Speed = 2.5f;
        // The agent moves the rig without turning it, so walking does not swing the viewer's view.
        agent.UpdateRotation = false;
        SceneKit.Sign("About", "Walk to the floor", "Look at a spot on the floor and press (left click):\nyou walk there. Behind a wall you stop\nwhere the straight line meets it.", new Vector3(0, 2.3f, 3.6f), palette, 1200, GazeLabScene.LabFont);
        GazeSceneKit.Menu("Back", "Walk to the floor", new Vector3(-2.6f, 1.6f, -2.5f), palette, [("Demo scenes", GazeSceneKit.Load(SceneNames.SchoolSceneMenu))]);
        GazeSceneKit.BackToMenu();
    }
}
