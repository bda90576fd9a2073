/*
 * Builds a walking course for one WalkStyle; the ground, obstacles and panels are the same for the
 * seven styles, and the style picks the sign text and the movement component put on the player.
 * Builder wraps Build for callers that need an action taking just a device. Build looks the style
 * up in Styles, lays the course, creates the rig with its character controller, adds the mover and
 * then turns the panels toward the player's start. A new style needs both a row in Styles and a
 * case in Build's switch.
 */
using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Gaze;
using Dwell.Engine;

namespace Dwell.App.Scenes.Gaze;

/// <summary>
/// A terrace course to try one way of moving by the head: open ground, a ramp up to a deck, steps, low walls and
/// crates in the way, a sign saying how this style moves, and panels back to the styles.
/// </summary>
public static class WalkCourseScene
{
    /// <summary>
    /// Build searches this table by style and takes the title and help from it; the scene name is
    /// there for other callers. The help repeats angles and keys as plain text, so it has to be
    /// changed along with the movement components.
    /// </summary>
    public static readonly (WalkStyle Style, string Scene, string Title, string Help)[] Styles =
    [
        (WalkStyle.Autowalk, SceneNames.AutowalkCourse, "Autowalk", "Press (left click) to start walking where you look.\nPress again to stop."),
        (WalkStyle.Autofly, SceneNames.AutoflyCourse, "Autofly", "Press to fly where you look, up and down too.\nPress again to stop."),
        (WalkStyle.LookWalk, SceneNames.LookWalkCourse, "Look-walk", "Look 30 degrees or more down to walk.\nLook up to stop."),
        (WalkStyle.LookWalkRPG, SceneNames.LookWalkRPGCourse, "Look-walk, 30 to 60", "Look between 30 and 60 degrees down to walk.\nLook at your feet or up to stop."),
        (WalkStyle.AdvancedWalk, SceneNames.AdvancedWalkCourse, "Walk and jump", "Press to start or stop walking.\nLook 30 to 60 degrees up to jump."),
        (WalkStyle.Gamepad, SceneNames.GamepadWalkCourse, "Gamepad walk", "Walk with a gamepad's left stick or W A S D,\nrelative to where you look."),
        (WalkStyle.InteractiveAutowalk, SceneNames.InteractiveWalkCourse, "Walk and click", "Press to start or stop walking. Near a glowing\nshape the press clicks it instead, and walking stops."),
    ];

    /// <summary>
    /// Captures the style and builds nothing until the returned action is called with a device.
    /// </summary>
    public static Action<Device> Builder(WalkStyle style) => device => Build(device, style);

    public static void Build(Device device, WalkStyle style)
    {
        // First throws InvalidOperationException for a style without a row, before anything has
        // been created.
        var (_, _, title, help) = Styles.First(s => s.Style == style);
        var palette = Palette.Hub with { Floor = new Color(0.58f, 0.55f, 0.5f) };
        SceneKit.Lighting(device, palette, sunPitch: 50f, sunYaw: 30f);
        Course(palette);
        // The root stands on the ground and the head is 1.6 m above it, unlike the lab, where the
        // root itself is at 1.6 m. The capsule below relies on this: height 1.8 centred at 0.9
        // runs from the feet at 0 to 1.8 m.
        var rig = GazeSceneKit.Rig(device, palette, new Vector3(0, 0, -6), headHeight: 1.6f);
        var body = rig.Root;
        body.Tag = NvrWaypoint.PlayerTag;
        var cc = body.AddComponent<CharacterController>();
        cc.Radius = 0.3f;
        cc.Height = 1.8f;
        cc.Center = new Vector3(0, 0.9f, 0);
        // A style with a row in the table but no case here would still build, leaving a player
        // that cannot move.
        switch (style)
        {
            case WalkStyle.Autowalk:
                body.AddComponent<NvrAutowalk>();
                break;
            case WalkStyle.Autofly:
                body.AddComponent<NvrAutofly>();
                break;
            case WalkStyle.LookWalk:
                body.AddComponent<NvrLookWalk>();
                break;
            case WalkStyle.LookWalkRPG:
                body.AddComponent<LookWalkRPG>();
                break;
            case WalkStyle.AdvancedWalk:
                body.AddComponent<NvrAdvancedWalk>();
                break;
            case WalkStyle.Gamepad:
                body.AddComponent<NvrBluetoothController>();
                break;
            case WalkStyle.InteractiveAutowalk:
                body.AddComponent<DemoInteractiveAutowalk>();
                GlowingShapes();
                break;
        }

        // Panels face the origin by default, and this one at z = -2.5 would turn its back on a
        // player starting at z = -6. Facing is applied once from the start position, so the sign
        // does not follow the walker.
        GazeSceneKit.Facing(SceneKit.Sign("About", title, help, new Vector3(0, 2.3f, -2.5f), palette, 1100, GazeLabScene.LabFont), body.Transform.Position);
        var back = GazeSceneKit.Menu("Back", title, new Vector3(-3.4f, 1.7f, -7.5f), palette,
        [
            ("Walking styles", GazeSceneKit.Load(SceneNames.WalkingStyles)),
            ("Demo scenes", GazeSceneKit.Load(SceneNames.SchoolSceneMenu)),
        ]);
        GazeSceneKit.Facing(back, body.Transform.Position);
        // The back panel's buttons reach 8 m, and the deck is nearly 20 m from it. Holding back
        // gives a way out from there.
        GazeSceneKit.BackToMenu();
    }

    /// <summary>The terrace: ground with a rim, a ramp to a deck, three steps, low walls and crates.</summary>
    private static void Course(Palette palette)
    {
        // The top lies at y = 0, and the slab spans x -15 to 15 and z -11 to 19; the rims below
        // stand on those edges and must move with it.
        GazeSceneKit.Block("Ground", PrimitiveMeshes.Cube(), GardenProps.Grass, new Vector3(0, -0.05f, 4), new Vector3(30, 0.1f, 30));

        // Over the rim the country goes on, so walking to the edge never looks into a void.
        Countryside.Around(new Vector3(0, 0, 4));
        SceneKit.Solid("Path", PrimitiveMeshes.Cube(), GardenProps.Path, new Vector3(0, 0.01f, 2), new Vector3(2.4f, 0.02f, 16));
        // Steps 1 to 3 top out at 0.2, 0.4 and 0.6 m, and the landing is level with the third. The
        // low wall ends at x = -1.5, clear of the path's edge at -1.2.
        foreach (var (name, at, size) in new (string, Vector3, Vector3)[]
        {
            ("Rim N", new Vector3(0, 0.5f, 19), new Vector3(30, 1f, 0.4f)),
            ("Rim S", new Vector3(0, 0.5f, -11), new Vector3(30, 1f, 0.4f)),
            ("Rim E", new Vector3(15, 0.5f, 4), new Vector3(0.4f, 1f, 30)),
            ("Rim W", new Vector3(-15, 0.5f, 4), new Vector3(0.4f, 1f, 30)),
            ("Low wall", new Vector3(-4, 0.4f, 3), new Vector3(5, 0.8f, 0.3f)),
            ("Deck", new Vector3(6, 0.6f, 10), new Vector3(6, 1.2f, 6)),
            ("Step 1", new Vector3(-6, 0.1f, 10), new Vector3(3, 0.2f, 1)),
            ("Step 2", new Vector3(-6, 0.3f, 11), new Vector3(3, 0.2f, 1)),
            ("Step 3", new Vector3(-6, 0.5f, 12), new Vector3(3, 0.2f, 1)),
            ("Landing", new Vector3(-6, 0.3f, 14), new Vector3(3, 0.6f, 3)),
        })
        {
            // The rims are matched by prefix, the deck and wall by exact name; the steps, the
            // landing and any new name fall through to stone.
            var colour = name switch
            {
                _ when name.StartsWith("Rim", StringComparison.Ordinal) => SceneKit.Shade(GardenProps.Stone, 0.8f),
                "Deck" => new Color(0.62f, 0.45f, 0.3f),
                "Low wall" => new Color(0.72f, 0.42f, 0.32f),
                _ => GardenProps.Stone,
            };
            GazeSceneKit.Block(name, PrimitiveMeshes.Cube(), colour, at, size);
        }

        var ramp = GazeSceneKit.Block("Ramp", PrimitiveMeshes.Cube(), new Color(0.62f, 0.45f, 0.3f), new Vector3(6, 0.55f, 5.4f), new Vector3(3, 0.2f, 3.6f));
        // Tilted by 19 degrees, the 3.6 m slab rises about 1.17 m over a run of 3.4 m. Its upper
        // edge ends near z = 7.07 at 1.23 m, just over the deck's edge at z = 7 and 1.2 m.
        // Changing the angle, length or deck height opens a gap or a ledge there.
        ramp.Transform.Rotation = Quat.Euler(-19f, 0, 0);
        for (var i = 0; i < 4; i++)
        {
            GazeSceneKit.Block("Crate " + i, PrimitiveMeshes.Cube(), palette.Accent, new Vector3(-9 + (i * 5.5f), 0.4f, 16), new Vector3(0.8f));
        }

        GardenProps.Tree(new Vector3(11, 0, -6), 3.4f);
        GardenProps.Tree(new Vector3(-11, 0, 0), 3f);
    }

    /// <summary>Shapes along the course that click (change colour) when gazed at from within 3 m.</summary>
    private static void GlowingShapes()
    {
        // From the start the nearest of these is about 7.6 m away, well beyond the 3 m reach, so
        // the first press starts the walk instead of clicking a shape.
        var spots = new[] { new Vector3(-2, 1.2f, 6), new Vector3(3, 1.2f, 1), new Vector3(-9, 1.4f, 7) };
        foreach (var at in spots)
        {
            var shape = GazeSceneKit.Block("Glow shape", PrimitiveMeshes.Sphere(), new Color(0.5f, 0.9f, 1f), at, new Vector3(0.6f));
            var cycler = shape.AddComponent<ColourCycler>();
            var trigger = shape.AddComponent<Dwell.Engine.UI.EventTrigger>();
            trigger.Add(Dwell.Engine.UI.EventTriggerType.PointerClick).AddListener(cycler, (c, _) => c.Next());
            var io = shape.AddComponent<NvrInteractiveObject>();
            io.distance = 3f;
            io.useOutline = true;
            io.outlineWidth = 0.03f;
        }
    }
}
