using System.Numerics;

namespace Dwell.Engine.UI;

/// <summary>
/// Places the active children of its object in a row or a column, with padding, spacing and alignment, and can
/// set their sizes from what they prefer. It rebuilds when asked (<see cref="LayoutRebuilder"/>) and when its
/// set of active children changes.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    [NonSerialized]
    private int _childSignature;

    public RectOffset Padding { get; set; } = new();

    public float Spacing { get; set; }

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Whether the group sets the children's width (from their preferred and flexible widths).</summary>
    public bool ChildControlWidth { get; set; } = true;

    public bool ChildControlHeight { get; set; } = true;

    /// <summary>Whether spare width is shared out among children that have no flexible width of their own.</summary>
    public bool ChildForceExpandWidth { get; set; } = true;

    public bool ChildForceExpandHeight { get; set; } = true;

    /// <summary>0 for a row (horizontal), 1 for a column (vertical).</summary>
    protected abstract int Axis { get; }

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public float MinWidth => Total(0, static s => s.Min);

    public float PreferredWidth => Total(0, static s => s.Preferred);

    public float FlexibleWidth => -1f;

    public float MinHeight => Total(1, static s => s.Min);

    public float PreferredHeight => Total(1, static s => s.Preferred);

    public float FlexibleHeight => -1f;

    public void SetLayoutDirty() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable() => SetLayoutDirty();

    protected internal override void OnDisable() => SetLayoutDirty();

    /// <summary>The active children that take part, in sibling order.</summary>
    public List<RectTransform> RectChildren()
    {
        var list = new List<RectTransform>();
        foreach (var t in Transform.ChildList)
        {
            if (!t.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var rt = t.GameObject.GetComponent<RectTransform>();
            var le = t.GameObject.GetComponent<LayoutElement>();
            if (rt is not null && !(le is not null && le.IsActiveAndEnabled && le.IgnoreLayout))
            {
                list.Add(rt);
            }
        }

        return list;
    }

    internal bool ChildrenChanged()
    {
        var hash = new HashCode();
        foreach (var c in RectChildren())
        {
            hash.Add(c.InstanceId);
        }

        var signature = hash.ToHashCode();
        if (signature == _childSignature)
        {
            return false;
        }

        _childSignature = signature;
        return true;
    }

    /// <summary>Sizes and places the children now.</summary>
    public void Rebuild()
    {
        var children = RectChildren();
        var rect = RectTransform.Rect;
        var inner = new Rect(rect.X + Padding.Left, rect.Y + Padding.Bottom, rect.Width - Padding.Horizontal, rect.Height - Padding.Vertical);
        var main = Axis;
        var cross = 1 - main;
        var controlMain = main == 0 ? ChildControlWidth : ChildControlHeight;
        var controlCross = main == 0 ? ChildControlHeight : ChildControlWidth;
        var expandMain = main == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var expandCross = main == 0 ? ChildForceExpandHeight : ChildForceExpandWidth;

        var sizes = new float[children.Count];
        var flex = new float[children.Count];
        var used = Spacing * Math.Max(0, children.Count - 1);
        var totalFlex = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            var (_, preferred, flexible) = LayoutRebuilder.Sizes(children[i], main);
            sizes[i] = controlMain ? preferred : children[i].Size[main];
            flex[i] = flexible > 0 ? flexible : (expandMain ? 1f : 0f);
            used += sizes[i];
            totalFlex += flex[i];
        }

        var mainLength = main == 0 ? inner.Width : inner.Height;
        var spare = mainLength - used;
        if (spare > 0 && totalFlex > 0 && controlMain)
        {
            for (var i = 0; i < children.Count; i++)
            {
                sizes[i] += spare * flex[i] / totalFlex;
            }

            spare = 0;
        }

        // Alignment along the main axis when children do not fill it.
        var col = (int)ChildAlignment % 3;
        var row = (int)ChildAlignment / 3;
        var mainAlign = main == 0 ? col / 2f : row / 2f;
        var crossAlign = main == 0 ? 1f - (row / 2f) : col / 2f;
        var offset = MathF.Max(0f, spare) * mainAlign;
        var crossLength = cross == 0 ? inner.Width : inner.Height;

        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var (_, crossPreferred, crossFlexible) = LayoutRebuilder.Sizes(child, cross);
            var crossSize = controlCross ? ((expandCross || crossFlexible > 0) ? crossLength : MathF.Min(crossPreferred, crossLength)) : child.Size[cross];
            var crossPos = (crossLength - crossSize) * crossAlign;

            // Rows run left to right; columns top to bottom. Positions are from the inner rectangle's lower-left corner.
            Vector2 size;
            Vector2 min;
            if (main == 0)
            {
                size = new Vector2(sizes[i], crossSize);
                min = new Vector2(inner.X + offset, inner.Y + crossPos);
            }
            else
            {
                size = new Vector2(crossSize, sizes[i]);
                min = new Vector2(inner.X + crossPos, inner.YMax - offset - sizes[i]);
            }

            PlaceChild(child, min, size, rect);
            offset += sizes[i] + Spacing;
        }
    }

    private static void PlaceChild(RectTransform child, Vector2 min, Vector2 size, Rect parentRect)
    {
        // Anchor to the parent's lower-left corner so the numbers are plain offsets.
        var anchor = Vector2.Zero;
        var pivot = child.Pivot;
        var pivotPoint = min + (size * pivot);
        var reference = new Vector2(parentRect.XMin, parentRect.YMin);
        child.AnchorMin = anchor;
        child.AnchorMax = anchor;
        child.SizeDelta = size;
        child.AnchoredPosition = pivotPoint - reference;
    }

    private float Total(int axis, Func<(float Min, float Preferred, float Flexible), float> pick)
    {
        var children = RectChildren();
        var along = axis == Axis;
        var total = 0f;
        foreach (var c in children)
        {
            var v = pick(LayoutRebuilder.Sizes(c, axis));
            total = along ? total + v : MathF.Max(total, v);
        }

        if (along)
        {
            total += Spacing * Math.Max(0, children.Count - 1);
        }

        return total + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
    }
}

/// <summary>Children side by side, left to right.</summary>
public class HorizontalLayoutGroup : LayoutGroup
{
    protected override int Axis => 0;
}

/// <summary>Children one below the other, top to bottom.</summary>
public class VerticalLayoutGroup : LayoutGroup
{
    protected override int Axis => 1;
}
