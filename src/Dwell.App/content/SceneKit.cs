using System.Numerics;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Content;

/// <summary>The pieces scenes are built from: lit rooms, solid shapes, floating panels with buttons and text.</summary>
public static class SceneKit
{
    /// <summary>Canvas units per metre on world panels: 500 units make a metre.</summary>
    public const float PanelScale = 0.002f;

    /// <summary>Sun, ambient light and sky colour.</summary>
    public static void Lighting(Device device, Palette palette, float sunPitch = 50f, float sunYaw = -30f)
    {
        ArgumentNullException.ThrowIfNull(device);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quat.Euler(sunPitch, sunYaw, 0f);
        sun.Intensity = 1f;
        RenderSettings.Of(device).AmbientLight = Shade(Color.Lerp(palette.Sky, Color.White, 0.3f), 0.55f);
    }

    /// <summary>The viewer's camera rig at a standing height, the sky behind everything in the palette's colour.</summary>
    public static Gaze.GazeRig.Parts Viewer(Palette palette, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(palette);
        var rig = Gaze.GazeRig.Create(position);
        rig.Camera.BackgroundColor = palette.Sky;
        return rig;
    }

    /// <summary>A floor, four walls (with an open side when asked) and a ceiling rim, around the origin.</summary>
    public static GameObject Room(string name, Palette palette, float width, float depth, float height, bool roof = false)
    {
        var room = new GameObject(name);
        var floor = Solid("Floor", PrimitiveMeshes.Cube(), palette.Floor, new Vector3(0, -0.05f, 0), new Vector3(width, 0.1f, depth), room.Transform);
        Surfaces.Apply(floor.GetComponent<MeshRenderer>()!.SharedMaterial!, palette.FloorSurface, new Vector2(width, depth));
        Solid("Wall N", PrimitiveMeshes.Cube(), palette.Wall, new Vector3(0, height / 2f, depth / 2f), new Vector3(width, height, 0.2f), room.Transform);
        Solid("Wall S", PrimitiveMeshes.Cube(), palette.Wall, new Vector3(0, height / 2f, -depth / 2f), new Vector3(width, height, 0.2f), room.Transform);
        Solid("Wall E", PrimitiveMeshes.Cube(), Shade(palette.Wall, 0.92f), new Vector3(width / 2f, height / 2f, 0), new Vector3(0.2f, height, depth), room.Transform);
        Solid("Wall W", PrimitiveMeshes.Cube(), Shade(palette.Wall, 0.92f), new Vector3(-width / 2f, height / 2f, 0), new Vector3(0.2f, height, depth), room.Transform);
        if (roof)
        {
            // Lit from below only by the ground's ambient it would be a dark lid: it shows its own soft light.
            Solid("Ceiling", PrimitiveMeshes.Cube(), Shade(palette.Wall, 0.82f), new Vector3(0, height + 0.05f, 0), new Vector3(width, 0.1f, depth), room.Transform, ShaderNames.Unlit);
        }

        Solid("Skirting", PrimitiveMeshes.Cube(), palette.Accent, new Vector3(0, 0.05f, (depth / 2f) - 0.12f), new Vector3(width - 0.4f, 0.1f, 0.05f), room.Transform);

        // The sun is the room's key light: the shell itself would shade the whole room.
        foreach (var renderer in room.GetComponentsInChildren<MeshRenderer>())
        {
            renderer.CastShadows = false;
        }

        return room;
    }

    /// <summary>
    /// A shape of one colour. A lit box named as a part of a room ("Floor", "Wall N", "Table"...) is made of that
    /// part's surface from the material kit, tiled over its largest face (see <see cref="Surfaces.ForName"/>).
    /// </summary>
    public static GameObject Solid(string name, Mesh mesh, Color color, Vector3 position, Vector3 scale, Transform? parent = null, string shader = ShaderNames.Lit)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var go = new GameObject(name);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, worldPositionStays: false);
        }

        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var material = new Material(shader) { Color = color, Name = name };
        if (shader == ShaderNames.Lit && mesh.Name == "Cube")
        {
            Surfaces.Apply(material, Surfaces.ForName(name), Surfaces.LargestFace(scale));
        }

        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    /// <summary>A world panel facing the viewer (at the origin unless given): background, title, then the rows below it.</summary>
    public static Canvas Panel(string name, string title, Vector3 position, Palette palette, Vector2 size, Vector3 viewer = default)
    {
        var facing = Quat.LookRotation(new Vector3(position.X - viewer.X, 0, position.Z - viewer.Z));
        var canvas = UiFactory.CreateWorldCanvas(name, size, position, facing, PanelScale);
        var background = UiFactory.CreatePanel("Background", canvas.Transform, size, palette.Panel);
        background.RaycastTarget = false;
        var heading = UiFactory.CreateText("Title", canvas.Transform, new Vector2(size.X - 40, 70), title, 48, palette.Text, TextAnchor.MiddleCenter);
        heading.RectTransform.AnchoredPosition = new Vector2(0, (size.Y / 2f) - 50);
        return canvas;
    }

    /// <summary>A text block on a panel, in canvas units from the panel's centre.</summary>
    public static Text Words(Canvas canvas, string text, Vector2 at, Vector2 size, int fontSize, Color color, TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var t = UiFactory.CreateText("Text", canvas.Transform, size, text, fontSize, color, anchor);
        t.RectTransform.AnchoredPosition = at;
        return t;
    }

    /// <summary>A button on a panel; <paramref name="wire"/> binds its click to an operation.</summary>
    public static Button Button(Canvas canvas, string label, Vector2 at, Action<Button> wire, float width = 440, float height = 84, int fontSize = 36)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(wire);
        var button = UiFactory.CreateButton(label, canvas.Transform, new Vector2(width, height), label, fontSize);
        button.GetComponent<RectTransform>()!.AnchoredPosition = at;
        wire(button);
        return button;
    }

    /// <summary>Buttons in a column under the panel's title, with the given gap.</summary>
    public static List<Button> ButtonColumn(Canvas canvas, float top, IEnumerable<(string Label, Action<Button> Wire)> buttons, float x = 0f, float width = 440, float step = 100)
    {
        var made = new List<Button>();
        var y = top;
        foreach (var (label, wire) in buttons)
        {
            made.Add(Button(canvas, label, new Vector2(x, y), wire, width));
            y -= step;
        }

        return made;
    }

    /// <summary>A point around a viewer at the origin: turned <paramref name="yawDegrees"/> to the right, at a distance and height.</summary>
    public static Vector3 Around(float yawDegrees, float distance, float height) =>
        new(MathF.Sin(yawDegrees * Mathf.Deg2Rad) * distance, height, MathF.Cos(yawDegrees * Mathf.Deg2Rad) * distance);

    /// <summary>
    /// A text-only panel straight ahead. Scenes open with the gaze resting on one of these, never on a button, so
    /// nothing is dwell-clicked before the user looks for it.
    /// </summary>
    public static Canvas Sign(string name, string title, string text, Vector3 position, Palette palette, float width = 900, int fontSize = 30)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Taller for more or larger lines than the usual three of 30.
        var lines = text.Split('\n').Length;
        var body = MathF.Max(180f, lines * fontSize * 1.35f);
        var canvas = Panel(name, title, position, palette, new Vector2(width, body + 120f));
        Words(canvas, text, new Vector2(0, -30), new Vector2(width - 60, body), fontSize, palette.Text);
        return canvas;
    }

    /// <summary>A colour made lighter or darker, alpha kept.</summary>
    public static Color Shade(Color c, float factor) => new(c.R * factor, c.G * factor, c.B * factor, c.A);

    /// <summary>
    /// A titled panel sized for its column of buttons, the buttons under the title; <paramref name="footer"/>
    /// canvas units of room are left below them (for a notice).
    /// </summary>
    public static (Canvas Canvas, List<Button> Buttons) Menu(
        string name, string title, Vector3 position, Palette palette, IReadOnlyCollection<(string Label, Action<Button> Wire)> rows, float width = 560, float step = 100, Vector3 viewer = default, float footer = 0)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var height = PanelHeight(rows.Count, step) + footer;
        var canvas = Panel(name, title, position, palette, new Vector2(width, height), viewer);
        return (canvas, ButtonColumn(canvas, (height / 2f) - 140, rows, step: step));
    }

    /// <summary>Height a panel needs for a title and <paramref name="rows"/> button rows.</summary>
    public static float PanelHeight(int rows, float step = 100) => 140 + (rows * step);
}
