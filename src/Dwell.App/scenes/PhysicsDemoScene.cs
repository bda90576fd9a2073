using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Scenes;

/// <summary>
/// "PhysicsDemo": a capsule character walks a scripted round between walls, up a 25° ramp onto a platform and
/// back; balls drop from above and bounce on the floor; a pad on the floor is a trigger that turns from blue to
/// green while anything stands on it. Hold the host's debug key to see the colliders and rays.
/// </summary>
public static class PhysicsDemoScene
{
    public const string SceneName = SceneNames.PhysicsDemo;
    public const string DemoScenesButton = "Back to the demo scenes";
    public const string HubButton = "The hub";

    private static readonly Color Ground = new(0.36f, 0.45f, 0.34f);
    private static readonly Color Stone = new(0.72f, 0.68f, 0.62f);
    private static readonly Color Brick = new(0.78f, 0.42f, 0.32f);
    private static readonly Color Walker = new(0.95f, 0.78f, 0.42f);

    public static void Build(Device device)
    {
        // The viewer stands on a stand behind the south border, looking over the floor; a panel on the left leads back.
        var viewer = new Vector3(0f, 3.4f, -11f);
        var rig = Dwell.App.Gaze.GazeRig.Create(viewer);
        rig.Camera.BackgroundColor = new Color(0.45f, 0.62f, 0.85f);
        Block("Stand", new Vector3(0f, 0.9f, -11f), new Vector3(2.4f, 1.8f, 1.6f), Stone);
        var palette = Content.Palette.Dusk;
        (string, Action<Engine.UI.Button>)[] rows =
        [
            (DemoScenesButton, b => b.OnClick.AddListener(Shell.ShellScenes.Loader(SceneNames.SchoolSceneMenu), m => m.ButtonClick())),
            (HubButton, b => b.OnClick.AddListener(Shell.ShellScenes.Loader(SceneNames.Walk), m => m.ButtonClick())),
        ];
        Content.SceneKit.Menu("PhysicsPanel", "Physics demo", viewer + Content.SceneKit.Around(-45f, 2.4f, -0.3f), palette, rows, 520, viewer: viewer);
        new GameObject("Exit").AddComponent<App.Shell.SceneExit>();

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quat.Euler(55f, -35f, 0f);
        sun.Intensity = 1.05f;
        RenderSettings.Of(device).AmbientLight = new Color(0.42f, 0.45f, 0.52f);

        // The yard stands in open country: the field lies just below its floor.
        Content.Countryside.Around(Vector3.Zero);

        // The floor: a 20 x 20 plane with a box below it for its collider.
        var floor = Visual("Floor", PrimitiveMeshes.Plane(), Ground, Vector3.Zero, new Vector3(2f, 1f, 2f));
        var floorBox = floor.AddComponent<BoxCollider>();
        floorBox.Center = new Vector3(0f, -0.5f, 0f);
        floorBox.Size = new Vector3(10f, 1f, 10f);

        // A low border round the floor keeps most balls in; the dropper brings back any that escape.
        Block("Border South", new Vector3(0f, 0.4f, -9.75f), new Vector3(20f, 0.8f, 0.5f), Stone);
        Block("Border North", new Vector3(0f, 0.4f, 9.75f), new Vector3(20f, 0.8f, 0.5f), Stone);
        Block("Border West", new Vector3(-9.75f, 0.4f, 0f), new Vector3(0.5f, 0.8f, 19f), Stone);
        Block("Border East", new Vector3(9.75f, 0.4f, 0f), new Vector3(0.5f, 0.8f, 19f), Stone);

        Block("Wall West", new Vector3(-4f, 1f, 1f), new Vector3(0.5f, 2f, 6f), Brick);
        Block("Wall North", new Vector3(0f, 1f, 5.5f), new Vector3(8.5f, 2f, 0.5f), Brick);
        Block("Pillar", new Vector3(0.5f, 1f, 1.5f), new Vector3(1f, 2f, 1f), Brick);

        // A ramp rising along +x from (2, 0) to a platform 1.2 m high.
        const float rampDegrees = 25f;
        var rise = 1.2f;
        var run = rise / MathF.Tan(rampDegrees * MathF.PI / 180f);
        var slope = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rampDegrees * MathF.PI / 180f);
        var along = Vector3.Transform(Vector3.UnitX, slope);
        var up = Vector3.Transform(Vector3.UnitY, slope);
        var length = run / MathF.Cos(rampDegrees * MathF.PI / 180f);
        var rampCenter = new Vector3(2f, 0f, -2.5f) + (along * (length / 2f)) - (up * 0.1f);
        Block("Ramp", rampCenter, new Vector3(length, 0.2f, 2f), Stone, slope);
        Block("Platform", new Vector3(2f + run + 1.5f, rise / 2f, -2.5f), new Vector3(3f, rise, 4f), Stone);

        var pad = Visual("Trigger Pad", PrimitiveMeshes.Cube(), PhysicsDemoTriggerPad.Idle, new Vector3(-2f, 0.03f, -0.8f), new Vector3(1.6f, 0.06f, 1.6f));
        var padBox = pad.AddComponent<BoxCollider>();
        padBox.IsTrigger = true;

        // The trigger reaches up so that the walker's capsule and resting balls both stand in it.
        padBox.Size = new Vector3(1f, 20f, 1f);
        padBox.Center = new Vector3(0f, 10f, 0f);
        pad.AddComponent<PhysicsDemoTriggerPad>();

        var walker = Visual("Walker", PrimitiveMeshes.Capsule(), Walker, new Vector3(-2f, 1.02f, -3.5f), Vector3.One);
        var controller = walker.AddComponent<CharacterController>();
        controller.Radius = 0.5f;
        controller.Height = 2f;
        controller.StepOffset = 0.3f;
        controller.SlopeLimit = 45f;
        var route = walker.AddComponent<PhysicsDemoWalker>();
        route.Waypoints =
        [
            new Vector3(-2f, 0f, -0.8f),
            new Vector3(-2.5f, 0f, 3.5f),
            new Vector3(2.5f, 0f, 3.5f),
            new Vector3(2.5f, 0f, 0f),
            new Vector3(1f, 0f, -2.5f),
            new Vector3(2f + run + 2.2f, 0f, -2.5f),
            new Vector3(1f, 0f, -2.5f),
        ];

        var dropper = new GameObject("Ball Dropper");
        dropper.Transform.Position = new Vector3(-1f, 6f, 1f);
        dropper.AddComponent<PhysicsDemoBallDropper>();
    }

    internal static GameObject Visual(string name, Mesh mesh, Color color, Vector3 position, Vector3 scale, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.Lit) { Color = color };
        return go;
    }

    /// <summary>A unit cube scaled to <paramref name="size"/> with a box collider of the same size.</summary>
    private static GameObject Block(string name, Vector3 position, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var go = Visual(name, PrimitiveMeshes.Cube(), color, position, size, rotation);
        go.AddComponent<BoxCollider>();
        return go;
    }
}
