using System.Numerics;

namespace Dwell.Engine.UI;

/// <summary>
/// Builds UI objects in code with the standard parts wired together (on the UI layer 5): an event system with the
/// standard module, canvases with a graphic raycaster, and each widget with its background, label and pieces.
/// Sizes are canvas units; a world-space canvas is scaled by its transform (e.g. 0.002 m per unit).
/// </summary>
public static class UiFactory
{
    public static Color PanelColor { get; } = new(0.12f, 0.14f, 0.18f, 0.92f);

    public static Color WidgetColor { get; } = new(0.88f, 0.9f, 0.94f);

    /// <summary>
    /// A button's tints: hovered is a clear blue the white reticle stands out on; a clicked button keeps the
    /// selection (for keys and pads) without a look of its own, so the last one clicked does not stay lit.
    /// </summary>
    public static ColorBlock ButtonColors { get; } = ColorBlock.DefaultColorBlock with { HighlightedColor = new Color(0.4f, 0.56f, 0.95f), SelectedColor = Color.White };

    public static Color AccentColor { get; } = new(0.25f, 0.55f, 0.95f);

    public static Color DarkText { get; } = new(0.1f, 0.1f, 0.12f);

    /// <summary>An event system with a <see cref="StandaloneInputModule"/>.</summary>
    public static EventSystem CreateEventSystem(string name = "EventSystem")
    {
        var go = new GameObject(name) { Layer = GameObject.UILayer };
        var es = go.AddComponent<EventSystem>();
        go.AddComponent<StandaloneInputModule>();
        return es;
    }

    /// <summary>A canvas with a graphic raycaster; a world canvas is placed at <paramref name="position"/> and scaled by <paramref name="unitsToMetres"/>.</summary>
    public static Canvas CreateWorldCanvas(string name, Vector2 size, Vector3 position, Quaternion rotation, float unitsToMetres = 0.002f)
    {
        var go = new GameObject(name) { Layer = GameObject.UILayer };
        go.Transform.SetPositionAndRotation(position, rotation);
        go.Transform.LocalScale = new Vector3(unitsToMetres);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    public static Canvas CreateOverlayCanvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name) { Layer = GameObject.UILayer };
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = sortingOrder;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>An empty UI object under <paramref name="parent"/>, anchored at its centre with a size.</summary>
    public static RectTransform CreateRect(string name, Transform parent, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = new GameObject(name) { Layer = GameObject.UILayer };
        go.Transform.SetParent(parent, worldPositionStays: false);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        return rt;
    }

    public static Image CreatePanel(string name, Transform parent, Vector2 size, Color? color = null)
    {
        var rt = CreateRect(name, parent, size);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color ?? PanelColor;

        // A panel laid straight on a canvas (a menu's background, its buttons) stands off it with a soft shadow.
        image.CastsShadow = parent.GameObject.GetComponent<Canvas>() is not null;
        return image;
    }

    public static Image CreateImage(string name, Transform parent, Vector2 size, Sprite? sprite = null, Color? color = null)
    {
        var image = CreatePanel(name, parent, size, color ?? Color.White);
        image.Sprite = sprite;
        return image;
    }

    public static RawImage CreateRawImage(string name, Transform parent, Vector2 size, Texture2D? texture)
    {
        var rt = CreateRect(name, parent, size);
        var raw = rt.GameObject.AddComponent<RawImage>();
        raw.Texture = texture;
        return raw;
    }

    public static Text CreateText(string name, Transform parent, Vector2 size, string text, int fontSize = 28, Color? color = null, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var rt = CreateRect(name, parent, size);
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color ?? Color.White;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>A text filling its parent with insets.</summary>
    public static Text CreateLabel(Transform parent, string text, int fontSize, Color color, TextAnchor alignment, float inset = 8f)
    {
        var t = CreateText("Text", parent, Vector2.Zero, text, fontSize, color, alignment);
        t.RectTransform.Stretch(inset, 0f, inset, 0f);
        return t;
    }

    public static Button CreateButton(string name, Transform parent, Vector2 size, string label, int fontSize = 28)
    {
        var image = CreatePanel(name, parent, size, WidgetColor);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = ButtonColors;
        button.HoverGrowth = 1.05f;
        CreateLabel(image.Transform, label, fontSize, DarkText, TextAnchor.MiddleCenter);
        return button;
    }

    /// <summary>A toggle: a box with a check mark at the left and a label.</summary>
    public static Toggle CreateToggle(string name, Transform parent, Vector2 size, string label, bool isOn = false, ToggleGroup? group = null, int fontSize = 28)
    {
        var root = CreateRect(name, parent, size);

        // An invisible image makes the whole row, label included, a press target.
        root.GameObject.AddComponent<Image>().Color = Color.Clear;
        var toggle = root.GameObject.AddComponent<Toggle>();
        var box = CreatePanel("Background", root.Transform, new Vector2(size.Y, size.Y), WidgetColor);
        box.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(size.Y * 0.8f, size.Y * 0.8f), new Vector2(4f, 0f));
        var check = CreatePanel("Checkmark", box.Transform, Vector2.Zero, AccentColor);
        check.RectTransform.Stretch(size.Y * 0.15f, size.Y * 0.15f, size.Y * 0.15f, size.Y * 0.15f);
        check.RaycastTarget = false;
        var text = CreateText("Label", root.Transform, Vector2.Zero, label, fontSize, Color.White, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(size.Y + 8f, 0f, 4f, 0f);
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        check.Enabled = isOn;
        toggle.Group = group;
        return toggle;
    }

    /// <summary>A horizontal slider: a track, a fill from the left and a handle.</summary>
    public static Slider CreateSlider(string name, Transform parent, Vector2 size, float min = 0f, float max = 1f, float value = 0f)
    {
        var root = CreateRect(name, parent, size);
        var track = CreatePanel("Background", root.Transform, Vector2.Zero, new Color(0.35f, 0.37f, 0.42f));
        track.RectTransform.Stretch(0f, size.Y * 0.35f, 0f, size.Y * 0.35f);
        var fillArea = CreateRect("Fill Area", root.Transform, Vector2.Zero);
        fillArea.Stretch(size.Y * 0.25f, size.Y * 0.35f, size.Y * 0.25f, size.Y * 0.35f);
        var fill = CreatePanel("Fill", fillArea.Transform, Vector2.Zero, AccentColor);
        fill.RaycastTarget = false;
        fill.RectTransform.SizeDelta = Vector2.Zero;
        var handleArea = CreateRect("Handle Slide Area", root.Transform, Vector2.Zero);
        handleArea.Stretch(size.Y * 0.25f, 0f, size.Y * 0.25f, 0f);
        var handle = CreatePanel("Handle", handleArea.Transform, Vector2.Zero, WidgetColor);
        handle.RectTransform.SizeDelta = new Vector2(size.Y * 0.5f, 0f);

        var slider = root.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    public static Dropdown CreateDropdown(string name, Transform parent, Vector2 size, IEnumerable<string> options, int fontSize = 28)
    {
        var image = CreatePanel(name, parent, size, WidgetColor);
        var dropdown = image.GameObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = image;
        var caption = CreateLabel(image.Transform, string.Empty, fontSize, DarkText, TextAnchor.MiddleLeft, 12f);
        caption.GameObject.Name = "Label";
        caption.RectTransform.Stretch(12f, 0f, size.Y, 0f);
        var arrow = CreateText("Arrow", image.Transform, new Vector2(size.Y, size.Y), "\u25BC", fontSize, DarkText, TextAnchor.MiddleCenter);
        arrow.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(size.Y, size.Y), Vector2.Zero);
        dropdown.CaptionText = caption;
        dropdown.ItemHeight = size.Y;
        dropdown.ItemFontSize = fontSize;
        dropdown.AddOptions(options);
        return dropdown;
    }

    public static InputField CreateInputField(string name, Transform parent, Vector2 size, string placeholder = "Enter text...", int fontSize = 28)
    {
        var image = CreatePanel(name, parent, size, Color.White);
        var field = image.GameObject.AddComponent<InputField>();
        field.TargetGraphic = image;
        var ph = CreateLabel(image.Transform, placeholder, fontSize, new Color(0.45f, 0.45f, 0.5f), TextAnchor.MiddleLeft, 12f);
        ph.GameObject.Name = "Placeholder";
        ph.FontStyle = FontStyle.Italic;
        var text = CreateLabel(image.Transform, string.Empty, fontSize, DarkText, TextAnchor.MiddleLeft, 12f);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        field.TextComponent = text;
        field.Placeholder = ph;
        return field;
    }
}
