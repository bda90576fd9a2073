namespace Dwell.Engine.UI;

/// <summary>
/// Something a canvas draws in its object's rectangle (an image, a text). It can be the target of pointer
/// casts; its colour is multiplied by the tint a selectable's transition gives it.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Whether pointer casts can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Set by a selectable's colour transition; multiplied with <see cref="Color"/>.</summary>
    public Color TintColor { get; set; } = Color.White;

    /// <summary>The colour it is drawn in.</summary>
    public Color DrawColor => _color * TintColor;

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>Set during each draw-list build: the order in which the canvas drew it.</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>Whether a point in the object's own space hits it.</summary>
    public virtual bool Raycast(System.Numerics.Vector2 localPoint) => RectTransform.Rect.Contains(localPoint);

    /// <summary>Adds what this graphic looks like to the canvas's draw list.</summary>
    protected internal abstract void Populate(UiDrawBuilder builder);

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>Asks the layout groups above for a rebuild (text or size changes).</summary>
    public void SetLayoutDirty() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
}
