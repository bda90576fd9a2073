/*
 * Builds a complete scene in code, with no asset behind it. Build is the entry point the catalogue
 * registers: it makes the gaze rig first, then light, scenery, panel and button, and ends with the
 * canvas menu from UiPanel and the on-screen hints. Solid makes the mesh objects and Label the 3D
 * text, both in world coordinates. The only shared state is the fixed colours, so Build leaves
 * nothing behind in this class for a second run. After Build returns, Spin and Hints carry on
 * through their per-frame callbacks.
 */
using System.Numerics;
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Vr;

namespace Dwell.App.Scenes;

/// <summary>
/// The window's test scene: lit primitives on a floor in open country under a sky, a titled panel, a radial
/// cut-out button, an outlined sphere and a menu whose one button, worked by the gaze reticle, leads to the hub.
/// </summary>
internal static class DesktopTestScene
{
    public const string Name = SceneNames.DesktopTest;

    private static readonly Color Floor = new(0.36f, 0.45f, 0.34f);
    private static readonly Color Coral = new(0.93f, 0.42f, 0.35f);
    private static readonly Color Teal = new(0.16f, 0.62f, 0.62f);
    private static readonly Color Sand = new(0.95f, 0.78f, 0.42f);
    private static readonly Color Plum = new(0.55f, 0.38f, 0.68f);
    private static readonly Color PanelBlue = new(0.1f, 0.16f, 0.28f);

    public static void Build(Device device)
    {
        // The viewer's gaze rig: its reticle opens over the hub button and the dwell ring runs down on it.
        var rig = Dwell.App.Gaze.GazeRig.Create(new Vector3(0f, 1.6f, -3.5f));
        rig.Camera.BackgroundColor = new Color(0.36f, 0.56f, 0.82f);

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);
        sun.Intensity = 1.05f;
        RenderSettings.Of(device).AmbientLight = new Color(0.42f, 0.45f, 0.52f);

        // The physics demo gets a 20 x 20 floor from this mesh at scale 2, so this one reaches
        // from z -8 to z 12 and the rig at z -3.5 stands on it.
        Solid("Floor", PrimitiveMeshes.Plane(), Floor, new Vector3(0, 0, 2), Vector3.One * 2f);
        Content.Countryside.Around(new Vector3(0, 0, 2));
        Solid("Cube", PrimitiveMeshes.Cube(), Coral, new Vector3(-1.6f, 0.5f, 1f), Vector3.One).AddComponent<Spin>();
        // Height follows scale so that the sphere touches the floor: scaled by 1.2 its radius is
        // 0.6, which is also its y. Change the two together.
        Solid("Sphere", PrimitiveMeshes.Sphere(32), Teal, new Vector3(0f, 0.6f, 1.4f), Vector3.One * 1.2f);
        Solid("Cylinder", PrimitiveMeshes.Cylinder(), Sand, new Vector3(1.6f, 0.5f, 1f), new Vector3(0.8f, 0.5f, 0.8f));
        Solid("Capsule", PrimitiveMeshes.Capsule(), Plum, new Vector3(3f, 1f, 2.5f), Vector3.One);

        var outlined = Solid("Outlined", PrimitiveMeshes.Sphere(24), Sand, new Vector3(-3f, 0.5f, 2.5f), Vector3.One * 0.8f);
        var outline = new GameObject("Outlined_Outline");
        // With worldPositionStays false the untouched local pose is kept, so the shell lands on
        // the sphere and takes over its 0.8 scale. With true it would stay at the world origin at
        // full size.
        outline.Transform.SetParent(outlined.Transform, worldPositionStays: false);
        // The shell draws the sphere's own mesh, so the two shapes cannot drift apart if the
        // sphere changes.
        outline.AddComponent<MeshFilter>().SharedMesh = outlined.GetComponent<MeshFilter>()!.SharedMesh;
        var outlineMat = new Material(ShaderNames.Outline);
        outlineMat.SetFloat("_Outline", 0.04f);
        outlineMat.SetColor("_OutlineColor", Color.White);
        outlineMat.SetFloat("_zDepthOffset", 0f);
        outline.AddComponent<MeshRenderer>().SharedMaterial = outlineMat;

        var panel = Solid("Panel", PrimitiveMeshes.Quad(), PanelBlue, new Vector3(0f, 2.35f, 3.5f), new Vector3(3.2f, 1.1f, 1f), ShaderNames.Unlit);
        // The labels sit at z 3.49, 0.01 in front of the panel at 3.5 as seen from the rig, so
        // text and quad do not share a plane and flicker.
        Label(panel.Transform, "Dwell", new Vector3(0, 2.55f, 3.49f), 0.36f, Color.White);
        Label(panel.Transform, "desktop test scene: +x is right", new Vector3(0, 2.12f, 3.49f), 0.14f, new Color(0.8f, 0.88f, 1f));

        var button = Solid("CutoutButton", PrimitiveMeshes.Quad(), new Color(0.98f, 0.85f, 0.3f), new Vector3(2.6f, 2.3f, 3.2f), Vector3.One * 0.7f, ShaderNames.RadialCutout);
        // Solid gives its object a material of its own, so setting the cutoff on the shared
        // material changes this button alone.
        button.GetComponent<MeshRenderer>()!.SharedMaterial!.SetFloat("_Cutoff", 0.65f);

        UiPanel();
        new GameObject("Hints").AddComponent<Hints>();
    }

    /// <summary>A world-space canvas: a panel with a title, a button and a slider, left of the 3D panel, large enough to use from 7 m.</summary>
    private static void UiPanel()
    {
        // At 0.0034 units a pixel the 600 x 420 canvas is about 2.04 x 1.43 units. It lies about
        // 26° left of the rig's forward direction, so the -22° yaw turns it almost square to the
        // viewer.
        var canvas = UiFactory.CreateWorldCanvas("MenuCanvas", new Vector2(600, 420), new Vector3(-3.3f, 2.3f, 3.2f), Quat.Euler(0f, -22f, 0f), 0.0034f);
        var panel = UiFactory.CreatePanel("Menu", canvas.Transform, new Vector2(600, 420), new Color(0.96f, 0.94f, 0.88f, 0.95f));
        var title = UiFactory.CreateText("Title", panel.Transform, new Vector2(560, 80), "Menu", 56, new Color(0.12f, 0.16f, 0.26f), TextAnchor.MiddleCenter);
        title.RectTransform.AnchoredPosition = new Vector2(0, 140);
        // The picture's one button leads out of it, to the hub.
        var hub = UiFactory.CreateButton("The hub", panel.Transform, new Vector2(420, 90), "The hub", 40);
        hub.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 20);
        // Loading by name keeps the button independent of the order of the catalogue's entries.
        hub.OnClick.AddListener(() => Dwell.App.Shell.SceneLoads.Load(SceneNames.Walk));
        var slider = UiFactory.CreateSlider("Volume", panel.Transform, new Vector2(420, 40), value: 0.6f);
        slider.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -110);
    }

    /// <summary>
    /// Makes a visual only: no collider is added. The new material per call is what lets callers
    /// adjust one object's shader values without touching another's.
    /// </summary>
    private static GameObject Solid(string name, Mesh mesh, Color color, Vector3 position, Vector3 scale, string shader = ShaderNames.Lit)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader) { Color = color };
        return go;
    }

    private static void Label(Transform parent, string text, Vector3 position, float lineHeight, Color color)
    {
        var go = new GameObject("Label " + text);
        go.Transform.Position = position;
        // Position is set before parenting and then kept, so callers pass world coordinates and
        // the panel's uneven 3.2 x 1.1 scale does not stretch the text.
        go.Transform.SetParent(parent, worldPositionStays: true);
        var t = go.AddComponent<TextMesh>();
        t.Text = text;
        t.FontSize = 100;
        t.CharacterSize = lineHeight;
        t.Anchor = TextAnchor.MiddleCenter;
        t.Alignment = TextAlignment.Center;
        t.Color = color;
    }

    /// <summary>The controls in one line at the bottom of the window, through the immediate-mode GUI.</summary>
    private sealed class Hints : Behaviour
    {
        protected override void OnGUI()
        {
            // Read on each call so that the box follows a resized window. At a height of 720 it
            // runs from 676 to 708, leaving the same 12 pixel margin below as on the left.
            var screen = Device.Input.ScreenSize;
            GUI.Box(new Rect(12, screen.Y - 44, 560, 32), "F1 help  ·  Tab mouse look  ·  F2 stereo  ·  F3 frame time");
        }
    }

    private sealed class Spin : Behaviour
    {
        /// <summary>
        /// Scaling by the frame time gives 30° a second at whatever frame rate, so a full turn
        /// takes 12 seconds.
        /// </summary>
        protected override void Update() => Transform.Rotate(0f, 30f * Time.DeltaTime, 0f);
    }
}
