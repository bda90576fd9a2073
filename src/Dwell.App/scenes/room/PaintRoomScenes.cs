/*
 * Builds the two scenes of the paint game. The lobby creates the game state and the multiplayer
 * controller, marks both to survive scene loads, and gives the state its materials, player slots
 * and ball templates. The arena creates neither: it supplies what a running game needs around it,
 * namely tagged spawn points, a trigger below the floor, a target and the input components. Ball
 * and Target make the templates, which the state controller and the target resetter hold.
 */
using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Room;
using Dwell.App.Shell;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Scenes.Room;

/// <summary>
/// The paint room: its lobby (sign-in status, the number of opponents, quick match, bots) and "multiplayer
/// testing", an arena where every player is a ball, the own one in its own paint, pushed with the keys.
/// </summary>
public static class PaintRoomScenes
{
    public const string QuickMatchButton = "Quick match";
    public const string BotsButton = "Fill with bots";

    public static void BuildLobby(Device device)
    {
        var palette = Palette.Court;
        SceneKit.Lighting(device, palette);
        SceneKit.Room("Paint shop", palette, 10, 10, 4f, roof: true);
        SceneKit.Viewer(palette, new Vector3(0, 1.6f, 0));

        // This object and the controller below outlive the lobby, so what they hold must not
        // depend on lobby objects still being there after the scene changes.
        var state = new GameObject("GameStateController").AddComponent<GameStateController>();
        EngineObject.DontDestroyOnLoad(state.GameObject);
        state.paintStates = [new Material(ShaderNames.Lit) { Color = new Color(0.95f, 0.45f, 0.2f), Name = "Own paint" }, new Material(ShaderNames.Lit) { Color = new Color(0.3f, 0.55f, 0.95f), Name = "Other paint" }];
        // Eight slots: the player and up to seven others, which is the most the dropdown offers.
        // The arena makes eight spawn points to match, so change all three together.
        state.players = [.. Enumerable.Range(0, 8).Select(_ => new player())];
        state.playerGO = Ball("Player ball", local: true);
        state.botGO = Ball("Other ball", local: false);

        var controller = new GameObject("multiplayerController").AddComponent<multiplayerController>();
        EngineObject.DontDestroyOnLoad(controller.GameObject);
        var canvas = SceneKit.Panel("PaintLobby", "Paint room", new Vector3(0, 1.6f, 3f), palette, new Vector2(1100, 700));
        controller.statusText = SceneKit.Words(canvas, "status:", new Vector2(-250, 0), new Vector2(520, 460), 26, palette.Text, TextAnchor.UpperLeft);
        // The options start at one opponent, so the selected index is one less than the number
        // meant: index 0 reads "at least 1 other" and index 6 "at least 7 others".
        var dropdown = UiFactory.CreateDropdown("Opponents", canvas.Transform, new Vector2(420, 80), Enumerable.Range(1, 7).Select(n => $"at least {n} other{(n > 1 ? "s" : string.Empty)}"), 30);
        dropdown.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(260, 180);
        // The listener drops the new value and only tells the controller that it changed. The
        // controller has the dropdown itself from the next line.
        dropdown.OnValueChanged.AddListener(controller, (c, _) => c.playerAmountSet());
        controller.playerAmountDropdown = dropdown;
        SceneKit.Button(canvas, QuickMatchButton, new Vector2(260, 60), b => b.OnClick.AddListener(controller, c => c.quickMatch()), 420, 90);
        var bots = new GameObject("PaintBots").AddComponent<PaintRoomBots>();
        SceneKit.Button(canvas, BotsButton, new Vector2(260, -50), b => b.OnClick.AddListener(bots, r => r.FillWithBots()), 420, 90);
        var back = Scenes.Shell.ShellScenes.Loader(SceneNames.Walk);
        SceneKit.Button(canvas, "Back to the hub", new Vector2(260, -160), b => b.OnClick.AddListener(back, m => m.ButtonClick()), 420, 90);
        new GameObject("Back").AddComponent<Walk>();
    }

    public static void BuildArena(Device device)
    {
        var palette = Palette.Court;
        SceneKit.Lighting(device, palette);
        var room = SceneKit.Room("Arena", palette, 18, 18, 2f);
        SharedRoomScene.Solidify(room);
        Countryside.Around(Vector3.Zero);
        SceneKit.Viewer(palette, new Vector3(0, 9f, -9.5f));
        new GameObject("StartLooking").AddComponent<StartLooking>().pitch = 42f;
        // Eight points at 45 degree steps on a circle of radius 5 around the centre. All share one
        // tag, but the first is named plain "spawn" and the rest "spawn 1" to "spawn 7".
        for (var i = 0; i < 8; i++)
        {
            var spawn = new GameObject(i == 0 ? "spawn" : "spawn " + i) { Tag = GameStateController.SpawnTag };
            spawn.Transform.Position = SceneKit.Around(i * 45f, 5f, 0.6f);
        }

        // A wide slab six units down, 60 by 60 under an 18 by 18 arena, so a ball that leaves the
        // edge still meets it. As a trigger it reports the contact without stopping the ball, and
        // fallfloor is the component there to react.
        var catcher = new GameObject("Catch floor");
        catcher.Transform.Position = new Vector3(0f, -6f, 0f);
        catcher.Transform.LocalScale = new Vector3(60f, 1f, 60f);
        catcher.AddComponent<BoxCollider>().IsTrigger = true;
        catcher.AddComponent<fallfloor>();

        var reset = new GameObject("Targets").AddComponent<resetTextTarget>();
        // The template has to be set before the call below, which puts out the first target. The
        // button on the panel calls the same method again later.
        reset.testShootTemplate = Target(palette);
        reset.resetTextShootObject();
        new GameObject("PaintRoomInput").AddComponent<PaintRoomInput>();
        new GameObject("levelLoadCall").AddComponent<levelLoadCall>();
        var canvas = SceneKit.Panel("ArenaControls", "Paint room", new Vector3(-5.5f, 6.2f, -5f), palette, new Vector2(700, 440));
        canvas.Transform.Rotation = Quat.Euler(20f, -50f, 0f);
        SceneKit.Words(canvas, "W/S roll, A/D sideways, Q/E turn, Space jumps.", new Vector2(0, 90), new Vector2(660, 80), 28, palette.Text);
        SceneKit.Button(canvas, "Reset the target", new Vector2(0, -20), b => b.OnClick.AddListener(reset, r => r.resetTextShootObject()), 420, 80);
        var back = Scenes.Shell.ShellScenes.Loader(SceneNames.Walk);
        SceneKit.Button(canvas, "Back to the hub", new Vector2(0, -120), b => b.OnClick.AddListener(back, m => m.ButtonClick()), 420, 80);
        new GameObject("Back").AddComponent<Walk>();
    }

    /// <summary>
    /// Makes the template for the player's own ball or for somebody else's. The collider radius of
    /// 0.5 is scaled by 0.8, which gives 0.4 in the world and matches the drawn sphere.
    /// </summary>
    private static GameObject Ball(string name, bool local)
    {
        var ball = GameObject.CreateTemplate(name);
        ball.Transform.LocalScale = Vector3.One * 0.8f;
        ball.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Sphere(20);
        ball.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.Lit) { Color = Color.White, Name = name };
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = ball.AddComponent<Rigidbody>();
        body.Mass = 1f;
        // Only the own ball is moved by forces and collisions. A kinematic ball stays where it is
        // put, so its movement has to be set from outside the physics.
        body.IsKinematic = !local;
        // Both kinds get a camera object with DestroyCamera, and only the tag tells the own one
        // from the others.
        var camera = new GameObject("Camera") { Tag = local ? DestroyCamera.CameraPlayerTag : GameObject.Untagged };
        camera.Transform.SetParent(ball.Transform, worldPositionStays: false);
        camera.AddComponent<DestroyCamera>();
        if (local)
        {
            ball.AddComponent<playerController>();
        }

        return ball;
    }

    /// <summary>
    /// The tag is on the template's root, while the visible board is a child, so code that hits the
    /// board must look to its parent for the tag.
    /// </summary>
    private static GameObject Target(Palette palette)
    {
        var target = GameObject.CreateTemplate("Target");
        target.Tag = resetTextTarget.TargetTag;
        SceneKit.Solid("Board", PrimitiveMeshes.Cube(), palette.Accent, Vector3.Zero, new Vector3(0.2f, 1.6f, 1.6f), target.Transform);
        return target;
    }
}
