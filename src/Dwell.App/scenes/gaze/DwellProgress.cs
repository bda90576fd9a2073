using Dwell.App.Gaze;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Scenes.Gaze;

/// <summary>A thin bar along a gaze button's bottom edge that fills with the button's dwell, so the wait is visible.</summary>
public sealed class DwellProgress : Behaviour
{
    [NonSerialized]
    public NvrInteractiveUI? Source;

    [NonSerialized]
    public RectTransform? Bar;

    public float FullWidth = 100f;

    protected override void Update()
    {
        if (Source is null || Bar is null)
        {
            return;
        }

        var share = Source.gazeClickTime > 0f ? Mathf.Clamp01(Source.timer / Source.gazeClickTime) : 0f;
        Bar.SizeDelta = new System.Numerics.Vector2(FullWidth * share, Bar.SizeDelta.Y);
    }
}
