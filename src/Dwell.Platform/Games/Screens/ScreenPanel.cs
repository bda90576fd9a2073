using System.Numerics;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.Platform.Games.Screens;

/// <summary>Where a screen stands: a point at the viewer's eye height and the direction the panel faces (away from the viewer).</summary>
public readonly record struct ScreenAnchor(Vector3 Position, Quaternion Rotation);

/// <summary>
/// The world panel one service screen is drawn on: a title, an info line, a status line, then rows of texts
/// and buttons. The info line sits on the anchor, straight ahead of the viewer, so the gaze rests on words when
/// a screen opens and a button is only clicked after the user looks down to it.
/// </summary>
public sealed class ScreenPanel
{
    public const float Width = 1000f;
    public const float UnitsToMetres = 0.002f;
    public const float RowStep = 96f;

    /// <summary>Above the scene's own world panels, so the gaze hits the screen first where they overlap.</summary>
    public const int SortingOrder = 100;

    /// <summary>Canvas units of the gaze blocker's side: 16 m at 2 m, some 75 degrees each way.</summary>
    private const float BlockerSize = 8000f;

    private const float HeaderHeight = 270f;
    private const float Margin = 50f;

    public static readonly Color Background = new(0.07f, 0.09f, 0.15f, 1f);
    public static readonly Color TitleColor = new(0.62f, 0.82f, 1f);
    public static readonly Color TextColor = new(0.95f, 0.96f, 0.98f);
    public static readonly Color ErrorColor = new(1f, 0.55f, 0.5f);
    public static readonly Color AccentColor = new(0.3f, 0.72f, 0.5f);

    private readonly float _top;

    private ScreenPanel(Canvas canvas, float height, Text info, Text status)
    {
        Canvas = canvas;
        Height = height;
        Info = info;
        Status = status;
        _top = height / 2f;
    }

    public Canvas Canvas { get; }

    public float Height { get; }

    /// <summary>The line the gaze rests on when the screen opens.</summary>
    public Text Info { get; }

    /// <summary>A smaller line under it: a hint, progress or the last error.</summary>
    public Text Status { get; }

    public static float HeightFor(int rows) => HeaderHeight + (rows * RowStep) + Margin;

    /// <summary>The canvas units, from the panel's centre, of the info line.</summary>
    public static float InfoLineY(int rows) => (HeightFor(rows) / 2f) - 135f;

    public static ScreenPanel Create(string name, string title, int rows, ScreenAnchor anchor)
    {
        var height = HeightFor(rows);
        var up = Vector3.Transform(Vector3.UnitY, anchor.Rotation);
        var centre = anchor.Position - (up * InfoLineY(rows) * UnitsToMetres);
        var canvas = UiFactory.CreateWorldCanvas(name, new Vector2(Width, height), centre, anchor.Rotation, UnitsToMetres);
        canvas.SortingOrder = SortingOrder;

        // An invisible sheet far around the panel takes the gaze first: while a screen is open, the scene's
        // own buttons behind or beside it cannot be dwell-clicked by a gaze on its way to the screen's buttons.
        UiFactory.CreatePanel("GazeBlocker", canvas.Transform, new Vector2(BlockerSize, BlockerSize), Color.Clear);
        UiFactory.CreatePanel("Background", canvas.Transform, new Vector2(Width, height), Background);
        var heading = UiFactory.CreateText("Title", canvas.Transform, new Vector2(Width - 40, 70), title, 50, TitleColor, TextAnchor.MiddleCenter);
        heading.RectTransform.AnchoredPosition = new Vector2(0, (height / 2f) - 55);
        var info = UiFactory.CreateText("Info", canvas.Transform, new Vector2(Width - 60, 70), string.Empty, 40, TextColor, TextAnchor.MiddleCenter);
        info.RectTransform.AnchoredPosition = new Vector2(0, InfoLineY(rows));
        var status = UiFactory.CreateText("Status", canvas.Transform, new Vector2(Width - 60, 56), string.Empty, 30, TextColor, TextAnchor.MiddleCenter);
        status.RectTransform.AnchoredPosition = new Vector2(0, (height / 2f) - 205);
        return new ScreenPanel(canvas, height, info, status);
    }

    /// <summary>The height, in canvas units from the centre, of content row <paramref name="row"/> (0 is the first under the header).</summary>
    public float RowY(int row) => _top - HeaderHeight - (RowStep / 2f) - (row * RowStep);

    public Text AddText(string name, int row, string text, float x = 0f, float width = Width - 60, int fontSize = 34, TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        var t = UiFactory.CreateText(name, Canvas.Transform, new Vector2(width, RowStep - 10), text, fontSize, TextColor, anchor);
        t.RectTransform.AnchoredPosition = new Vector2(x, RowY(row));
        return t;
    }

    public Button AddButton(string name, string label, int row, float x, float width, Action onClick)
    {
        var button = UiFactory.CreateButton(name, Canvas.Transform, new Vector2(width, RowStep - 16), label, 34);
        button.RectTransform.AnchoredPosition = new Vector2(x, RowY(row));
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>Buttons side by side in one row, centred.</summary>
    public List<Button> AddButtonRow(int row, params (string Name, string Label, Action OnClick)[] buttons)
    {
        ArgumentNullException.ThrowIfNull(buttons);
        const float gap = 24f;
        var width = Math.Min(300f, (Width - 60 - (gap * (buttons.Length - 1))) / buttons.Length);
        var x = -((buttons.Length * width) + ((buttons.Length - 1) * gap)) / 2f + (width / 2f);
        var made = new List<Button>();
        foreach (var (name, label, onClick) in buttons)
        {
            made.Add(AddButton(name, label, row, x, width, onClick));
            x += width + gap;
        }

        return made;
    }

    public static void SetLabel(Button button, string label)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (button.GetComponentInChildren<Text>() is { } text)
        {
            text.Value = label;
        }
    }

    public void Destroy()
    {
        if (Canvas != null)
        {
            // Hidden at once; the objects go at the end of the frame.
            Canvas.GameObject.SetActive(false);
            EngineObject.Destroy(Canvas.GameObject);
        }
    }
}
