using Dwell.App.Gaze;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Scenes.Gaze;

/// <summary>A thin bar along a gaze button's bottom edge that fills with the button's dwell, so the wait is visible.</summary>
public sealed class DwellProgress : Behaviour
{
    [NonSerialized]
    public NvrInteractiveUI? dwell;

    [NonSerialized]
    public RectTransform? bar;

    public float fullWidth = 100f;

    protected override void Update()
    {
        if (dwell is null || bar is null)
        {
            return;
        }

        var share = dwell.gazeClickTime > 0f ? Mathf.Clamp01(dwell.timer / dwell.gazeClickTime) : 0f;
        bar.SizeDelta = new System.Numerics.Vector2(fullWidth * share, bar.SizeDelta.Y);
    }
}
