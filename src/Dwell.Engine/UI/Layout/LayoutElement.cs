namespace Dwell.Engine.UI;

/// <summary>What a layout group asks of a child: its minimum, preferred and flexible sizes (below 0: not set).</summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }
}

/// <summary>Overrides the sizes a layout group gives its object.</summary>
public class LayoutElement : Behaviour, ILayoutElement
{
    public bool IgnoreLayout { get; set; }

    public float MinWidth { get; set; } = -1f;

    public float PreferredWidth { get; set; } = -1f;

    public float FlexibleWidth { get; set; } = -1f;

    public float MinHeight { get; set; } = -1f;

    public float PreferredHeight { get; set; } = -1f;

    public float FlexibleHeight { get; set; } = -1f;
}

/// <summary>Padding inside a layout group, in canvas units.</summary>
public sealed record RectOffset(float Left = 0f, float Right = 0f, float Top = 0f, float Bottom = 0f)
{
    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}

/// <summary>Asks for layout rebuilds; they happen in the next layout pass of the device's UI.</summary>
public static class LayoutRebuilder
{
    /// <summary>Marks every layout group on this object and its ancestors for a rebuild.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var ui = rect.Device.GetSystem<UiSystem>();
        for (var t = rect.Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<LayoutGroup>();
            if (g is not null)
            {
                ui.RequestRebuild(g);
            }
        }
    }

    /// <summary>Rebuilds the groups on this object and below it now (the caller needs the sizes at once).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        foreach (var g in rect.GameObject.GetComponentsInChildren<LayoutGroup>())
        {
            g.Rebuild();
        }
    }

    internal static (float Min, float Preferred, float Flexible) Sizes(RectTransform child, int axis)
    {
        var min = 0f;
        var preferred = -1f;
        var flexible = 0f;
        foreach (var c in child.GameObject.Components)
        {
            if (c is not ILayoutElement e || (c is Behaviour b && !b.IsActiveAndEnabled))
            {
                continue;
            }

            var m = axis == 0 ? e.MinWidth : e.MinHeight;
            var p = axis == 0 ? e.PreferredWidth : e.PreferredHeight;
            var f = axis == 0 ? e.FlexibleWidth : e.FlexibleHeight;
            min = m >= 0 ? m : min;
            preferred = p >= 0 ? (c is LayoutElement ? p : MathF.Max(preferred, p)) : preferred;
            flexible = f >= 0 ? f : flexible;
            if (c is LayoutElement)
            {
                // An explicit element wins over what graphics report.
                break;
            }
        }

        if (preferred < 0f)
        {
            preferred = child.Size[axis];
        }

        return (min, MathF.Max(min, preferred), flexible);
    }
}
