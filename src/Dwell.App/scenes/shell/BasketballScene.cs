/*
 * Builds the basketball court and wires up its small demos. Build first makes the room and gives
 * its pieces thick colliders, then places the viewer with a ball thrower on the camera, and then
 * calls one helper per exhibit: hoop, push ball, spinning props, door, animated sheets and
 * barrels. The helpers share no state beyond the palette and the positions passed to them, so an
 * exhibit can be moved by changing its position in Build, though some panels and props have fixed
 * places of their own. Movement and reactions come from the components attached here, with buttons
 * calling methods on them.
 */
using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Scenes;
using Dwell.App.Shell;
using Dwell.App.Showcase;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Scenes.Shell;

/// <summary>
/// The demo court: a hoop to throw balls at ("Fire1"), a ball to push, spinning props, a door that opens when
/// something walks or rolls through, texture sheets, the barrel demo and the animation preview.
/// </summary>
public static class BasketballScene
{
    public const string Name = SceneNames.Basketball;

    public const string SetNormal = "SET:\nNORMAL";
    public const string SetOpened = "SET:\nOPENED";
    public const string SetDeformed = "SET:\nDEFORMED";
    public const string SetMashed = "SET:\nMASHED";

    /// <summary>Where the viewer stands.</summary>
    public static readonly Vector3 Viewer = new(0, 1.6f, -3f);

    private static readonly Color Orange = new(0.95f, 0.5f, 0.15f);

    public static void Build(Device device)
    {
        var palette = Palette.Court;
        SceneKit.Lighting(device, palette, 55f, -20f);
        var court = SceneKit.Room("Court", palette, 16, 18, 6, roof: true);
        Furnishing.Dress(court, palette, 16, 18, 6, furniture: false);
        // Floor, renderer and material are all taken for granted: if the court had no piece named
        // "Floor", the build would stop here with a null reference.
        var floor = court.Transform.Find("Floor")!.GameObject;
        var floorMaterial = floor.GetComponent<MeshRenderer>()!.Material!;
        floorMaterial.MainTexture = Textures.Planks();
        floorMaterial.MainTextureScale = new Vector2(6, 6);
        // Goes through the court's direct children, so the floor gets its collider here together
        // with the walls.
        foreach (var wall in court.Transform)
        {
            Backstop(wall);
        }

        // No ball leaves over the top either.
        var roof = new GameObject("Roof");
        // Centred at 7 and 2 m high, this invisible box spans 6 to 8 m, so its underside lies
        // level with the court's height of 6. It covers the full 16 by 18 m.
        roof.Transform.Position = new Vector3(0, 7f, 0);
        roof.AddComponent<BoxCollider>().Size = new Vector3(16, 2, 18);

        var rig = SceneKit.Viewer(palette, Viewer);
        // The raycaster and the thrower both sit on the camera's object. The thrower gets a ball
        // template and not a ball in the scene, so no ball lies about before the first throw.
        rig.Camera.GameObject.AddComponent<PhysicsRaycaster>();
        var thrower = rig.Camera.GameObject.AddComponent<Throw>();
        thrower.ball = BallTemplate();
        thrower.throwPower = 9f;

        Hoop(new Vector3(0, 0, 7.5f));
        PushBall(palette, new Vector3(-1.2f, 0.25f, 0f));
        Props(palette);
        Door(palette, new Vector3(5f, 0, 4f));
        Sheets(new Vector3(-5.5f, 2.2f, 3.5f));
        BarrelDemo(device, palette, new Vector3(3.6f, 0, -1.2f));
        new GameObject("Exit").AddComponent<SceneExit>();
    }

    /// <summary>
    /// A collider for a floor or wall piece, 2 m thick and grown outwards from its inner face: a ball pushed hard
    /// moves 0.4 m in a step, more than the thin visible slab, and would pass through it.
    /// </summary>
    private static void Backstop(Transform piece)
    {
        var box = piece.GameObject.AddComponent<BoxCollider>();
        var scale = piece.LocalScale;
        var p = piece.LocalPosition;
        var size = Vector3.One;
        var center = Vector3.Zero;
        // The first axis with a scale below 0.5 is taken as the thin one, with Y tested first. A
        // piece that is thick on all three axes keeps the plain unit box.
        if (scale.Y < 0.5f)
        {
            // A floor: grown downwards.
            size.Y = 2f / scale.Y;
            // Collider sizes are in the piece's scaled space, hence the division. With a Y scale
            // of 0.1, size is 20 and centre -9.5: the top stays at local 0.5, the visible surface,
            // and the 2 m of depth go below it.
            center.Y = -(size.Y - 1f) / 2f;
        }
        else if (scale.Z < 0.5f)
        {
            size.Z = 2f / scale.Z;
            // The sign of the position tells which way is outwards. A wall at positive Z with
            // scale 0.1 gets size 20 and centre +9.5, so its inner face stays at local -0.5. A
            // wall at Z 0 would have no outward side and would grow both ways.
            center.Z = MathF.Sign(p.Z) * (size.Z - 1f) / 2f;
        }
        else if (scale.X < 0.5f)
        {
            size.X = 2f / scale.X;
            center.X = MathF.Sign(p.X) * (size.X - 1f) / 2f;
        }

        box.Size = size;
        box.Center = center;
    }

    private static GameObject BallTemplate()
    {
        var ball = GameObject.CreateTemplate("Ball");
        ball.Transform.LocalScale = Vector3.One * 0.24f;
        ball.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Sphere(20);
        ball.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.Lit) { Color = Orange, Name = "Ball" };
        // Radius is in local units, so the scale of 0.24 makes it 0.12 m, matching the visible
        // sphere.
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<Rigidbody>().Mass = 0.6f;

        // Thrown balls clear themselves away after a while.
        ball.AddComponent<Expire>().Seconds = 12f;
        return ball;
    }

    /// <summary>
    /// All parts except the words are children of the hoop object and use positions relative to it.
    /// The words use world coordinates, so they stay behind if the hoop is moved.
    /// </summary>
    private static void Hoop(Vector3 at)
    {
        var hoop = new GameObject("Hoop");
        hoop.Transform.Position = at;
        SceneKit.Solid("Post", PrimitiveMeshes.Cylinder(), new Color(0.3f, 0.3f, 0.34f), new Vector3(0, 1.5f, 0.6f), new Vector3(0.15f, 1.5f, 0.15f), hoop.Transform);
        // The board's front face is at local Z 0.375. The orange square spans 0.365 to 0.375, so
        // it lies just in front of the board and is not buried in it.
        var board = SceneKit.Solid("Backboard", PrimitiveMeshes.Cube(), Color.White, new Vector3(0, 3.25f, 0.4f), new Vector3(1.8f, 1.05f, 0.05f), hoop.Transform);
        board.AddComponent<BoxCollider>().Size = Vector3.One;
        // The square's lower edge sits on the rim, so the rim's pieces do not show as marks across it.
        SceneKit.Solid("Square", PrimitiveMeshes.Cube(), Orange, new Vector3(0, 3.3f, 0.37f), new Vector3(0.6f, 0.45f, 0.01f), hoop.Transform);

        // The words go on the wall behind, in letters large enough to read from where the viewer stands.
        var words = UiFactory.CreateWorldCanvas("BoardWords", new Vector2(2600, 260), new Vector3(0, 4.9f, 8.85f), Quaternion.Identity, SceneKit.PanelScale);
        UiFactory.CreateText("Text", words.Transform, new Vector2(2600, 260), "Click or Ctrl throws a ball", 190, new Color(0.12f, 0.16f, 0.3f), TextAnchor.MiddleCenter);
        // Sixteen small boxes, 22.5 degrees apart, form the rim, so its middle stays open; one box
        // collider would close it. Their centres lie 0.23 m from the ring's middle and a thrown
        // ball has a radius of 0.12 m, so it can drop through.
        for (var i = 0; i < 16; i++)
        {
            var a = i / 16f * MathF.Tau;
            var piece = SceneKit.Solid("Rim " + i, PrimitiveMeshes.Cube(), Orange, new Vector3(MathF.Sin(a) * 0.23f, 3.05f, 0.08f + (MathF.Cos(a) * 0.23f)), new Vector3(0.1f, 0.03f, 0.03f), hoop.Transform);
            piece.Transform.LocalRotation = Quat.Euler(0, (a * Mathf.Rad2Deg) + 90f, 0);
            piece.AddComponent<BoxCollider>().Size = Vector3.One;
        }
    }

    private static void PushBall(Palette palette, Vector3 at)
    {
        var ball = SceneKit.Solid("PushBall", PrimitiveMeshes.Sphere(24), new Color(0.2f, 0.45f, 0.9f), at, Vector3.One * 0.5f);
        // Half a unit at scale 0.5 gives a 0.25 m radius. Build places the ball at that same
        // height, so it starts out resting on the floor.
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<Rigidbody>().Mass = 1f;
        ball.AddComponent<Force>();
        var mover = ball.AddComponent<DemoMoveRigidbody>();
        var canvas = SceneKit.Panel("BallPanel", "Court", new Vector3(-2.4f, 1.5f, 1.6f), palette, new Vector2(480, 340));
        SceneKit.Button(canvas, "Push the ball", new Vector2(0, 20), b => b.OnClick.AddListener(mover, m => m.PushBall()), 400);
        var back = ShellScenes.Loader(SchoolSceneMenuScene.Name);
        SceneKit.Button(canvas, "Back to the menu", new Vector2(0, -90), b => b.OnClick.AddListener(back, m => m.ButtonClick()), 400);
    }

    private static void Props(Palette palette)
    {
        var cube = SceneKit.Solid("SpinningCube", PrimitiveMeshes.Cube(), palette.Accent, new Vector3(-3f, 1.2f, 5f), Vector3.One * 0.6f);
        var spin = cube.AddComponent<Spin>();
        (spin.spinX, spin.spinY, spin.spinZ) = (20f, 45f, 10f);
        SceneKit.Solid("Turntable", PrimitiveMeshes.Cylinder(), new Color(0.3f, 0.6f, 0.4f), new Vector3(3f, 0.3f, 5.5f), new Vector3(1.2f, 0.15f, 1.2f)).AddComponent<Rotate>();
        // Shares X and Z with the turntable, so the trophy stands over its middle; move the two
        // together.
        SceneKit.Solid("Trophy", PrimitiveMeshes.Capsule(), new Color(0.95f, 0.8f, 0.3f), new Vector3(3f, 1f, 5.5f), Vector3.One * 0.5f).AddComponent<RotateLocal>();
    }

    private static void Door(Palette palette, Vector3 at)
    {
        var frame = new GameObject("DoorFrame");
        frame.Transform.Position = at;
        // The whole door assembly hangs under this frame, so the numbers below are in its turned
        // space.
        frame.Transform.Rotation = Quat.Euler(0, -90, 0);
        SceneKit.Solid("Jamb L", PrimitiveMeshes.Cube(), palette.Wall, new Vector3(-0.65f, 1.1f, 0), new Vector3(0.15f, 2.2f, 0.2f), frame.Transform);
        SceneKit.Solid("Jamb R", PrimitiveMeshes.Cube(), palette.Wall, new Vector3(0.65f, 1.1f, 0), new Vector3(0.15f, 2.2f, 0.2f), frame.Transform);
        SceneKit.Solid("Lintel", PrimitiveMeshes.Cube(), palette.Wall, new Vector3(0, 2.25f, 0), new Vector3(1.45f, 0.15f, 0.2f), frame.Transform);
        var hinge = new GameObject("Hinge");
        hinge.Transform.SetParent(frame.Transform, worldPositionStays: false);
        // The hinge sits at the door's edge and the door's centre is 0.55 m from it. Turning the
        // hinge therefore swings the door about that edge instead of spinning it round its middle.
        // Closed, the door spans -0.55 to 0.55, just inside the jambs' inner faces at 0.575.
        hinge.Transform.LocalPosition = new Vector3(-0.55f, 0, 0);
        SceneKit.Solid("Door", PrimitiveMeshes.Cube(), new Color(0.55f, 0.33f, 0.2f), new Vector3(0.55f, 1.05f, 0), new Vector3(1.1f, 2.1f, 0.06f), hinge.Transform);
        var animation = hinge.AddComponent<Animation>();
        var open = new AnimationClip("open").SetRotationKeys(string.Empty, (0f, Vector3.Zero), (1.2f, new Vector3(0, -100, 0)));
        animation.AddClip(open, "open");
        animation.Clip = open;

        var doorway = new GameObject("Doorway");
        doorway.Transform.SetParent(frame.Transform, worldPositionStays: false);
        // Along the frame's Z axis the trigger reaches from -2.0 to -0.4, so it covers one side of
        // the doorway and ends short of the door itself. As a trigger it detects bodies without
        // blocking them.
        doorway.Transform.LocalPosition = new Vector3(0, 1f, -1.2f);
        var trigger = doorway.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(2.4f, 2f, 1.6f);
        doorway.AddComponent<OpenDoor>().doorObject = hinge;
    }

    private static void Sheets(Vector3 at)
    {
        var sheet = SceneKit.Solid("SpriteSheet", PrimitiveMeshes.Quad(), Color.White, at, new Vector3(1.2f, 1.2f, 1f), shader: ShaderNames.Unlit);
        sheet.Transform.Rotation = Quat.Euler(0, -90, 0);
        sheet.GetComponent<MeshRenderer>()!.Material!.MainTexture = Textures.Sheet(4, 4, name: "numbers");
        sheet.AddComponent<Animatedsprite>();
        // The lower sheet ends at 2.8 m and this one starts at 3.4 m, so the two do not overlap.
        var birds = SceneKit.Solid("Birds", PrimitiveMeshes.Quad(), Color.White, at + new Vector3(0, 1.5f, 0), new Vector3(1.8f, 0.6f, 1f), shader: ShaderNames.Unlit);
        birds.Transform.Rotation = Quat.Euler(0, -90, 0);
        birds.GetComponent<MeshRenderer>()!.Material!.MainTexture = Textures.Sheet(6, 1, name: "birds");
        birds.AddComponent<Animated_Texure_birds>();
    }

    private static void BarrelDemo(Device device, Palette palette, Vector3 at)
    {
        var shapes = Barrels.Shapes();
        var knock = Barrels.Knock(device.Random);
        var holders = new List<MeshHolder>();
        for (var i = 0; i < 5; i++)
        {
            // Each barrel starts with the first shape. They stand in a row along Z, 0.9 m apart,
            // so the fifth is 3.6 m from the first.
            var barrel = SceneKit.Solid("Barrel " + i, shapes[0], new Color(0.5f, 0.32f, 0.18f), at + new Vector3(0, 0.45f, i * 0.9f), new Vector3(0.45f, 0.5f, 0.45f));
            var sound = barrel.AddComponent<AudioSource>();
            sound.Clip = knock;
            // Without this, all five barrels would knock as soon as the scene starts.
            sound.PlayOnAwake = false;
            // Pairs each barrel's mesh filter with its own sound source, giving the controls what
            // they need to change the shape and play the knock per barrel.
            holders.Add(new MeshHolder { Filter = barrel.GetComponent<MeshFilter>(), Sound = sound });
        }

        var controls = new GameObject("BarrelControls").AddComponent<demo_controls>();
        controls.closedBarrels = [.. holders];
        controls.meshTypes = shapes;

        // The four shapes by gaze too, on a panel over the barrels.
        var canvas = SceneKit.Panel("BarrelPanel", "Barrels", at + new Vector3(0, 1.95f, 1.6f), palette, new Vector2(820, 300), Viewer);
        (string Label, Action<demo_controls> Set)[] sets =
        [
            (SetNormal, c => c.SetNormal()), (SetOpened, c => c.SetOpened()), (SetDeformed, c => c.SetDeformed()), (SetMashed, c => c.SetMashed()),
        ];
        for (var i = 0; i < sets.Length; i++)
        {
            // Copied into a local because the click handler keeps it. A for loop has one shared
            // index, so a handler that read sets[i] later would find i at 4, past the end.
            var set = sets[i].Set;
            // Centres fall at -300, -100, 100 and 300. At 184 wide the buttons leave gaps of 16
            // and fit the 820 panel.
            SceneKit.Button(canvas, sets[i].Label, new Vector2(-300 + (i * 200), -30), b => b.OnClick.AddListener(controls, set), 184, 150, 34);
        }
    }

    /// <summary>Destroys its object some seconds after it appeared.</summary>
    private sealed class Expire : Behaviour
    {
        public float Seconds = 10f;

        /// <summary>
        /// The delay is read once, when Start runs, so Seconds has to be set before then, as
        /// BallTemplate does with 12.
        /// </summary>
        protected override void Start() => Destroy(GameObject, Seconds);
    }
}
