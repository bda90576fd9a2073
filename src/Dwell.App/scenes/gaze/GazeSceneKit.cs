using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Gaze;
using Dwell.App.Shell;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Scenes.Gaze;

/// <summary>What the gaze demo scenes share: the rig, dwell buttons for the gaze module, a way back and a log board.</summary>
public static class GazeSceneKit
{
    /// <summary>Dwell time of the scenes' buttons, seconds.</summary>
    public const float ButtonDwell = 2f;

    /// <summary>The gaze rig with the palette's sky; the resources the gaze behaviours load are registered.</summary>
    public static GazeSuiteRig.Parts Rig(Device device, Palette palette, Vector3 position, GazeReticle reticle = GazeReticle.Ring, float headHeight = 0f, float yaw = 0f)
    {
        ArgumentNullException.ThrowIfNull(palette);
        GazeResources.Register(device);
        var rig = GazeSuiteRig.Create(position, yaw, reticle, headHeight: headHeight);
        rig.Camera.BackgroundColor = palette.Sky;
        return rig;
    }

    /// <summary>
    /// A button the gaze module can reach (within 8 m) that clicks itself after <see cref="ButtonDwell"/> seconds
    /// of gaze, or at once on a press, with a bar that shows the dwell filling.
    /// </summary>
    public static Button Button(Canvas canvas, string label, Vector2 at, Action onClick, float width = 440, float height = 84, Palette? palette = null)
    {
        ArgumentNullException.ThrowIfNull(onClick);
        var button = SceneKit.Button(canvas, label, at, b => b.OnClick.AddListener(onClick), width, height);
        var dwell = button.GameObject.AddComponent<NvrInteractiveUI>();
        dwell.clickWithGaze = true;
        dwell.gazeClickTime = ButtonDwell;
        dwell.distance = 8f;
        var bar = UiFactory.CreatePanel("Dwell", button.Transform, new Vector2(0, 8), palette?.Accent ?? UiFactory.AccentColor);
        bar.RaycastTarget = false;
        bar.RectTransform.AnchorMin = new Vector2(0, 0);
        bar.RectTransform.AnchorMax = new Vector2(0, 0);
        bar.RectTransform.Pivot = new Vector2(0, 0);
        bar.RectTransform.AnchoredPosition = new Vector2(0, 0);
        var progress = button.GameObject.AddComponent<DwellProgress>();
        progress.Source = dwell;
        progress.Bar = bar.RectTransform;
        progress.FullWidth = width;
        return button;
    }

    /// <summary>A panel of dwell buttons under a title.</summary>
    public static Canvas Menu(string name, string title, Vector3 position, Palette palette, IReadOnlyCollection<(string Label, Action OnClick)> rows, float width = 560)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var height = SceneKit.PanelHeight(rows.Count);
        var canvas = SceneKit.Panel(name, title, position, palette, new Vector2(width, height));
        var y = (height / 2f) - 140;
        foreach (var (label, onClick) in rows)
        {
            Button(canvas, label, new Vector2(0, y), onClick, width - 120, palette: palette);
            y -= 100;
        }

        return canvas;
    }

    /// <summary>Turns a panel to face a viewer standing at <paramref name="viewer"/> (panels face the origin by default).</summary>
    public static T Facing<T>(T panel, Vector3 viewer) where T : Component
    {
        ArgumentNullException.ThrowIfNull(panel);
        var away = panel.Transform.Position - viewer;
        away.Y = 0f;
        panel.Transform.Rotation = Quat.LookRotation(away);
        return panel;
    }

    /// <summary>Loads a scene by name (by the shell's scene loads, so the usual back rules hold).</summary>
    public static Action Load(string scene) => () => SceneLoads.Load(scene);

    /// <summary>Holding back returns to the demo scene menu.</summary>
    public static void BackToMenu() => new GameObject("SceneExit").AddComponent<SceneExit>();

    /// <summary>A panel that shows the newest log lines.</summary>
    public static GazeLogBoard LogBoard(Vector3 position, Palette palette, int lines = 8, int fontSize = 26)
    {
        // Wide enough for a line of the board's longest (GazeLogBoard.Width characters) at this size.
        var step = fontSize * 1.3f;
        var width = MathF.Max(840f, GazeLogBoard.Width * fontSize * 0.55f);
        var canvas = SceneKit.Panel("LogBoard", "What the gaze did", position, palette, new Vector2(width + 60, 120 + (lines * step)));
        var text = SceneKit.Words(canvas, string.Empty, new Vector2(0, -30), new Vector2(width, lines * step), fontSize, palette.Text, TextAnchor.UpperLeft);
        var board = canvas.GameObject.AddComponent<GazeLogBoard>();
        board.Lines = lines;
        board.Text = text;
        return board;
    }

    /// <summary>A lit solid with a box collider, so the gaze can land on it.</summary>
    public static GameObject Block(string name, Mesh mesh, Color color, Vector3 position, Vector3 scale, Transform? parent = null)
    {
        var go = SceneKit.Solid(name, mesh, color, position, scale, parent);
        go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>Static walls and floors the navigation grid is baked from.</summary>
    public static GameObject NavBlock(string name, Color color, Vector3 position, Vector3 scale, bool walkable = true, Transform? parent = null)
    {
        var go = Block(name, PrimitiveMeshes.Cube(), color, position, scale, parent);
        go.AddComponent<NavGeometry>().Walkable = walkable;
        return go;
    }

    public static Material Lit(string name, Color color) => new(ShaderNames.Lit) { Name = name, Color = color };
}
