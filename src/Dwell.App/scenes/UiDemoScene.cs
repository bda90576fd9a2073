/*
 * Builds a demo scene in one pass: rig and lit room first, then a world canvas with two columns of
 * widgets, then a screen overlay and an immediate-mode bar. Widget listeners lead to one
 * UiDemoStatus on the canvas, which writes the status text and logs the same line. Some listeners
 * are handed that component directly, others climb from the widget to find it, so those widgets
 * must stay below the canvas. The bar sits on its own object and is given the reporter through its
 * Status property.
 */
using System.Numerics;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Scenes;

/// <summary>
/// "UiDemo": a world-space panel 2 m ahead of the viewer with every widget (button, toggles in a group, a lone
/// toggle, slider, dropdown, input field, image, raw image, texts), a status line that reports what was
/// operated, a screen overlay caption and an immediate-mode button bar.
/// </summary>
public static class UiDemoScene
{
    public const string SceneName = SceneNames.UiDemo;
    public const string BackButton = "Back to the demo scenes";

    public static void Build(Device device)
    {
        // The viewer's rig: the head turns with the viewer, the gaze operates the widgets (rest on one, or click).
        var rig = Dwell.App.Gaze.GazeRig.Create(new Vector3(0f, 1.6f, 0f));
        rig.Camera.FieldOfView = 60f;
        rig.Camera.BackgroundColor = new Color(0.16f, 0.19f, 0.25f);
        // The panel hangs in a lit studio, not in an empty void.
        var palette = Content.Palette.Dusk;
        Content.SceneKit.Lighting(device, palette);
        // The 10, 10 and 4 go to both calls, so Dress works to the same dimensions as the room;
        // change them together.
        Content.Furnishing.Dress(Content.SceneKit.Room("Studio", palette, 10, 10, 4, roof: true), palette, 10, 10, 4, furniture: false);
        var back = Shell.ShellScenes.Loader(SceneNames.SchoolSceneMenu);
        Content.SceneKit.Menu("UiDemoBack", "UI demo", Content.SceneKit.Around(-62f, 2.2f, 1.6f), Content.Palette.Dusk, [(BackButton, b => b.OnClick.AddListener(back, m => m.ButtonClick()))], 520);
        new GameObject("Exit").AddComponent<App.Shell.SceneExit>();

        // 1000 x 800 units at 1.6 mm: a 1.6 m by 1.28 m panel, 2 m ahead, centred at eye height.
        var canvas = UiFactory.CreateWorldCanvas("Demo Panel", new Vector2(1000, 800), new Vector3(0f, 1.6f, 2f), Quaternion.Identity, 0.0016f);
        var panel = UiFactory.CreatePanel("Background", canvas.Transform, Vector2.Zero);
        panel.RectTransform.Stretch();

        var title = UiFactory.CreateText("Title", canvas.Transform, new Vector2(960, 70), "Dwell UI — every widget", 44, Color.White, TextAnchor.MiddleCenter);
        // Anchored at the top centre and shifted 20 units down, so the 70-unit title takes y 710
        // to 780 of the panel's 800.
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(960, 70), new Vector2(0, -20), new Vector2(0.5f, 1f));

        var status = UiFactory.CreateText("Status", canvas.Transform, new Vector2(960, 50), "Operate a widget by gaze: rest on it, or click", 30, new Color(1f, 0.85f, 0.4f), TextAnchor.MiddleCenter);
        status.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(960, 50), new Vector2(0, 20), new Vector2(0.5f, 0f));
        // Sits on the canvas object itself, an ancestor of both columns, which is what lets
        // GetComponentInParent find it from a toggle or the dropdown.
        var reporter = canvas.GameObject.AddComponent<UiDemoStatus>();
        reporter.Status = status;

        // Anchors are fractions of the 1000 x 800 panel: 0.26 puts the centre at x 260, so the
        // 460-wide column spans 30 to 490, and the right one at 0.74 spans 510 to 970. At 0.52
        // both run from y 136 to 696, between the status line and the title.
        var left = Column(canvas.Transform, "Left Column", new Vector2(0.26f, 0.52f));
        var button = UiFactory.CreateButton("Button", left, new Vector2(440, 70), "Press me", 32);
        // The reporter is passed in as the listener's argument, so the lambda can be static and
        // capture nothing.
        button.OnClick.AddListener(reporter, static r => r.ButtonPressed());

        var group = left.GameObject.AddComponent<ToggleGroup>();
        // The index serves only to switch the first toggle on, so the group starts with "Red team"
        // chosen.
        foreach (var (name, i) in new[] { "Red team", "Blue team", "Spectator" }.Select((n, i) => (n, i)))
        {
            // The name must begin with "Toggle ", because ToggleChanged cuts that prefix off to
            // get the text it reports.
            var t = UiFactory.CreateToggle($"Toggle {name}", left, new Vector2(440, 56), name, isOn: i == 0, group: group, fontSize: 30);
            t.OnValueChanged.AddListener(t, static (toggle, on) => toggle.GetComponentInParent<UiDemoStatus>()?.ToggleChanged(toggle, on));
        }

        var lone = UiFactory.CreateToggle("Toggle Subtitles", left, new Vector2(440, 56), "Subtitles (on its own)", fontSize: 30);
        lone.OnValueChanged.AddListener(lone, static (toggle, on) => toggle.GetComponentInParent<UiDemoStatus>()?.ToggleChanged(toggle, on));

        var right = Column(canvas.Transform, "Right Column", new Vector2(0.74f, 0.52f));
        // The text is written out to match the slider's start value of 0.5, as the listener
        // rewrites it only once the value changes.
        var sliderLabel = UiFactory.CreateText("Slider Label", right, new Vector2(440, 40), "Volume: 0.50", 28, Color.White);
        var slider = UiFactory.CreateSlider("Slider", right, new Vector2(440, 50), 0f, 1f, 0.5f);
        slider.OnValueChanged.AddListener(sliderLabel, static (label, v) => label.Value = $"Volume: {v:0.00}");
        slider.OnValueChanged.AddListener(reporter, static (r, v) => r.Report($"Slider moved to {v:0.00}"));

        var dropdown = UiFactory.CreateDropdown("Dropdown", right, new Vector2(440, 60), ["Two players", "Three players", "Four players", "Eight players"], 30);
        // The value is a zero-based index into Options: picking the third entry reports "Four
        // players" (2).
        dropdown.OnValueChanged.AddListener(dropdown, static (d, v) => d.GetComponentInParent<UiDemoStatus>()?.Report($"Dropdown chose \"{d.Options[v].Text}\" ({v})"));

        var field = UiFactory.CreateInputField("Name Field", right, new Vector2(440, 60), "Your name (try Zoë or Łukasz)", 30);
        field.OnEndEdit.AddListener(reporter, static (r, text) => r.Report($"Name entered: {text}"));

        var images = UiFactory.CreateRect("Images", right, new Vector2(440, 120));
        var row = images.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 20;
        // With width neither expanded nor controlled, the pictures keep their own 120 and 280
        // units; with the 20 spacing they take 420 of the row's 440.
        row.ChildForceExpandWidth = false;
        row.ChildControlWidth = false;
        var checker = Checker(64, 8);
        var image = UiFactory.CreateImage("Image", images.Transform, new Vector2(120, 120), Sprite.Create(checker));
        image.RaycastTarget = false;
        var raw = UiFactory.CreateRawImage("Raw Image", images.Transform, new Vector2(280, 120), Gradient(128, 32));
        raw.RaycastTarget = false;

        var overlay = UiFactory.CreateOverlayCanvas("Overlay");
        var caption = UiFactory.CreateText("Caption", overlay.Transform, new Vector2(600, 40), "UiDemo — overlay canvas", 22, new Color(1f, 1f, 1f, 0.8f), TextAnchor.LowerRight);
        caption.RectTransform.Place(new Vector2(1f, 0f), new Vector2(600, 40), new Vector2(-16, 12));

        new GameObject("GUI Bar").AddComponent<UiDemoGuiBar>().Status = reporter;
        _ = device;
    }

    /// <summary>A vertical stack of widgets anchored at a point of the panel.</summary>
    private static Transform Column(Transform parent, string name, Vector2 anchor)
    {
        // The 460 width less 10 padding on each side leaves 440, the width given to the widgets in
        // both columns.
        var column = UiFactory.CreateRect(name, parent, new Vector2(460, 560));
        column.Place(anchor, new Vector2(460, 560), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var layout = column.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 18;
        layout.Padding = new RectOffset(10, 10, 10, 10);
        // Height is left alone as well, so each widget keeps the height it was created with and
        // the stack only places them 18 apart.
        layout.ChildForceExpandHeight = false;
        layout.ChildControlHeight = false;
        return column.Transform;
    }

    private static Texture2D Checker(int size, int cells)
    {
        // Point filtering keeps the edges between squares hard when the texture is enlarged.
        var t = new Texture2D(size, size) { Name = "checker", Filter = TextureFilter.Point };
        var a = new Color(0.95f, 0.55f, 0.2f);
        var b = new Color(0.2f, 0.25f, 0.35f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Multiplying before the integer division gives the cell index: with size 64 and 8
                // cells, x = 7 gives 56 / 64 = 0 and x = 8 gives 1. Dividing first would give 0
                // for every pixel. An even sum of column and row takes the first colour.
                t.SetPixel(x, y, ((x * cells / size) + (y * cells / size)) % 2 == 0 ? a : b);
            }
        }

        t.Apply();
        return t;
    }

    private static Texture2D Gradient(int width, int height)
    {
        var t = new Texture2D(width, height) { Name = "gradient" };
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Dividing by width - 1 lets the last column reach exactly 1 (127 / 127), so both
                // end colours appear in full. The cast avoids integer division, and width must be
                // at least 2, since 0 / 0 would give NaN.
                var u = x / (float)(width - 1);
                t.SetPixel(x, y, Color.Lerp(new Color(0.2f, 0.8f, 0.6f), new Color(0.5f, 0.2f, 0.9f), u));
            }
        }

        t.Apply();
        return t;
    }
}

/// <summary>The demo panel's status line: what was operated last.</summary>
public sealed class UiDemoStatus : Behaviour
{
    private int _presses;

    /// <summary>
    /// May stay null; Report then skips the panel and still logs.
    /// </summary>
    public Text? Status { get; set; }

    public void ButtonPressed()
    {
        _presses++;
        Report($"Button pressed {_presses} time{(_presses == 1 ? string.Empty : "s")}");
    }

    public void ToggleChanged(Toggle toggle, bool on)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        // A grouped toggle going off is passed over, so changing from red to blue leaves "Blue
        // team on" standing instead of a line about red. A toggle without a group reports both
        // ways.
        if (on || toggle.Group is null)
        {
            // Drops the first seven characters without checking them: "Toggle Red team" becomes
            // "Red team", and a name shorter than seven throws.
            Report($"{toggle.Name["Toggle ".Length..]} {(on ? "on" : "off")}");
        }
    }

    /// <summary>
    /// Each call replaces the line on the panel, while the log keeps them all.
    /// </summary>
    public void Report(string line)
    {
        if (Status is not null)
        {
            Status.Value = line;
        }

        Device.Log.Info($"UiDemo: {line}");
    }
}

/// <summary>An immediate-mode bar at the top left: buttons in a boxed row and a label.</summary>
public sealed class UiDemoGuiBar : Behaviour
{
    private int _resets;

    public UiDemoStatus? Status { get; set; }

    /// <summary>
    /// Declares the whole bar anew on each call, and a button's return value is its click, so what
    /// must last, such as the reset count, lives in fields. Each Begin needs its End, innermost
    /// first.
    /// </summary>
    protected override void OnGUI()
    {
        GUILayout.BeginArea(new Rect(20, 20, 420, 90));
        GUILayout.BeginHorizontal("box");
        if (GUILayout.Button("GUI:\nHELLO"))
        {
            Status?.Report("Immediate-mode HELLO clicked");
        }

        if (GUILayout.Button("GUI:\nRESET"))
        {
            _resets++;
            Status?.Report($"Immediate-mode RESET clicked ({_resets})");
        }

        GUILayout.EndHorizontal();
        GUILayout.EndArea();
        // The area ends at y 110 (20 + 90), so the label at 112 falls just beneath it.
        GUI.Label(new Rect(20, 112, 420, 30), $"Frame {Time.FrameCount}");
    }
}
