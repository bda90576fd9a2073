using System.Numerics;

namespace Dwell.Engine.UI;

public enum UiDrawKind
{
    /// <summary>A filled rectangle, textured when <see cref="UiDrawCommand.Texture"/> is set.</summary>
    Quad,

    /// <summary>One line of text; <see cref="UiDrawCommand.Min"/> is the top-left corner of its line box.</summary>
    Text,
}

/// <summary>
/// One thing to draw, in canvas space (canvas units, y up, origin at the canvas's pivot). Quads are axis-aligned
/// rectangles from <see cref="Min"/> to <see cref="Max"/>; their uv rectangle has y from the texture's top row.
/// A text line starts at <see cref="Min"/> (top left of its box) and is <see cref="FontSize"/> canvas units high per em.
/// A quad may have rounded corners of <see cref="CornerRadius"/> and an edge that fades out over
/// <see cref="Softness"/> (both canvas units; a soft shadow is a dark quad with a wide soft edge).
/// </summary>
public readonly record struct UiDrawCommand(
    UiDrawKind Kind,
    Vector2 Min,
    Vector2 Max,
    Color Color,
    Texture2D? Texture,
    Rect Uv,
    string? Text,
    float FontSize,
    Font? Font,
    FontStyle FontStyle,
    float CornerRadius = 0f,
    float Softness = 0f);

/// <summary>
/// What the host draws for one canvas this frame: commands in order (later on top), the matrix from canvas
/// space to the world for a world-space canvas, and for an overlay the mapping to screen pixels
/// (screen = canvas point × <see cref="OverlayScale"/> + <see cref="OverlayOffset"/>, origin bottom left).
/// </summary>
public sealed class UiCanvasDrawData
{
    public UiCanvasDrawData(Canvas canvas, List<UiDrawCommand> commands)
    {
        Canvas = canvas;
        Commands = commands;
    }

    public Canvas Canvas { get; }

    public bool IsOverlay => Canvas.RenderMode == RenderMode.ScreenSpaceOverlay;

    public int SortingOrder { get; init; }

    public Matrix4x4 CanvasToWorld { get; init; } = Matrix4x4.Identity;

    public float OverlayScale { get; init; } = 1f;

    public Vector2 OverlayOffset { get; init; }

    public List<UiDrawCommand> Commands { get; }
}

/// <summary>Collects a canvas's commands; each graphic adds its shapes in its own space and they land in canvas space.</summary>
public sealed class UiDrawBuilder
{
    private readonly List<UiDrawCommand> _commands;
    private Matrix4x4 _toCanvas = Matrix4x4.Identity;
    private float _scale = 1f;

    internal UiDrawBuilder(List<UiDrawCommand> commands) => _commands = commands;

    internal void Begin(Matrix4x4 toCanvas)
    {
        _toCanvas = toCanvas;
        _scale = new Vector2(toCanvas.M21, toCanvas.M22).Length();
    }

    public void AddQuad(Rect localRect, Color color, Texture2D? texture, Rect uv) => AddQuad(localRect, color, texture, uv, 0f, 0f);

    /// <summary>A quad with rounded corners and a soft edge, both in the graphic's own units.</summary>
    public void AddQuad(Rect localRect, Color color, Texture2D? texture, Rect uv, float cornerRadius, float softness)
    {
        if (color.A <= 0f && texture is null)
        {
            return;
        }

        var a = Vector3.Transform(new Vector3(localRect.XMin, localRect.YMin, 0f), _toCanvas);
        var b = Vector3.Transform(new Vector3(localRect.XMax, localRect.YMax, 0f), _toCanvas);
        _commands.Add(new UiDrawCommand(UiDrawKind.Quad, new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)), color, texture, uv, null, 0f, null, FontStyle.Normal, cornerRadius * _scale, softness * _scale));
    }

    public void AddText(string text, Vector2 localTopLeft, float fontSize, Font font, Color color, FontStyle style)
    {
        ArgumentNullException.ThrowIfNull(font);
        var p = Vector3.Transform(new Vector3(localTopLeft, 0f), _toCanvas);
        var size = fontSize * _scale;
        var height = font.LineHeight(size);
        _commands.Add(new UiDrawCommand(UiDrawKind.Text, new Vector2(p.X, p.Y), new Vector2(p.X + font.MeasureWidth(text, size), p.Y - height), color, null, default, text, size, font, style));
    }
}

/// <summary>Builds the draw data of every enabled root canvas of a device, world canvases first, overlays by sorting order.</summary>
public static class UiDrawLists
{
    public static List<UiCanvasDrawData> Build(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var ui = device.GetSystem<UiSystem>();
        var result = new List<UiCanvasDrawData>();
        foreach (var canvas in ui.Canvases)
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }

            try
            {
                result.Add(Build(canvas));
            }
            catch (Exception ex)
            {
                device.Log.Error($"Error in BuildDrawList ({canvas.Name})\n{ex}");
            }
        }

        result.Sort(static (a, b) => a.IsOverlay != b.IsOverlay ? a.IsOverlay.CompareTo(b.IsOverlay) : a.SortingOrder.CompareTo(b.SortingOrder));
        return result;
    }

    public static UiCanvasDrawData Build(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var commands = new List<UiDrawCommand>();
        var builder = new UiDrawBuilder(commands);
        var worldToCanvas = canvas.Transform.WorldToLocalMatrix;
        var depth = 0;
        foreach (var graphic in GraphicsInOrder(canvas))
        {
            graphic.Depth = depth++;
            builder.Begin(graphic.Transform.LocalToWorldMatrix * worldToCanvas);
            graphic.Populate(builder);
        }

        var screen = canvas.Device.Input.ScreenSize;
        return new UiCanvasDrawData(canvas, commands)
        {
            SortingOrder = canvas.SortingOrder,
            CanvasToWorld = canvas.Transform.LocalToWorldMatrix,
            OverlayScale = canvas.ScaleFactor,
            OverlayOffset = screen * canvas.RectTransform.Pivot,
        };
    }

    /// <summary>The canvas's enabled graphics on active objects, in drawing order (parents before children, siblings in order).</summary>
    public static List<Graphic> GraphicsInOrder(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var list = new List<Graphic>();
        Collect(canvas.GameObject, list);
        return list;
    }

    private static void Collect(GameObject go, List<Graphic> into)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in go.Components)
        {
            if (c is Graphic g && g.IsActiveAndEnabled)
            {
                into.Add(g);
            }
        }

        foreach (var child in go.Transform.ChildList)
        {
            Collect(child.GameObject, into);
        }
    }
}
