using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Media;

namespace Dwell.App.Shell;

/// <summary>
/// The timeline under a screen: its fill shows how far the video is; resting the gaze on a point of it shows
/// the time there, and the dwell click jumps there. Sits on the bar's image (which takes the gaze).
/// </summary>
public sealed class SeekBar : Behaviour, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public MovieScreen? screen;

    /// <summary>Widened from the left edge to show the part played.</summary>
    public RectTransform? fill;

    /// <summary>Moved along the bar to where the gaze rests.</summary>
    public RectTransform? marker;

    /// <summary>Shows the time the gaze points at.</summary>
    public Text? markerLabel;

    private PointerEventData? _hovering;

    /// <summary>The share of the bar (0 to 1) under the gaze, or null when it is elsewhere.</summary>
    public float? HoverFraction { get; private set; }

    public void OnPointerEnter(PointerEventData eventData) => _hovering = eventData;

    public void OnPointerExit(PointerEventData eventData)
    {
        _hovering = null;
        HoverFraction = null;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);

        // Where the gaze mark stood is where the user chose; the click's own point is the fallback.
        if (screen is null || (HoverFraction ?? FractionAt(eventData.PointerCurrentRaycast.WorldPosition)) is not { } fraction)
        {
            return;
        }

        SeekTo(fraction);
    }

    /// <summary>Jumps to <paramref name="fraction"/> of the video (what a click at that point does).</summary>
    public void SeekTo(float fraction)
    {
        if (screen is null || screen.Player.Duration <= 0)
        {
            return;
        }

        var target = Math.Clamp(fraction, 0f, 1f) * screen.Player.Duration;
        screen.Seek(target);
        Log.Info($"video: jumped to {MovieClock.Format(target)}");
    }

    /// <summary>The share of the bar at a world point on it, or null when the point is off the bar.</summary>
    public float? FractionAt(System.Numerics.Vector3 worldPoint)
    {
        var rect = GetComponent<RectTransform>();
        if (rect is null)
        {
            return null;
        }

        var local = Transform.InverseTransformPoint(worldPoint);
        var r = rect.Rect;
        if (r.Width <= 0)
        {
            return null;
        }

        var f = (local.X - r.X) / r.Width;
        return f is < -0.02f or > 1.02f ? null : Math.Clamp(f, 0f, 1f);
    }

    protected override void Update()
    {
        var player = screen?.Player;
        var duration = player?.Duration ?? 0;
        var rect = GetComponent<RectTransform>();
        if (rect is null)
        {
            return;
        }

        var width = rect.Size.X;
        if (fill is not null)
        {
            var done = duration > 0 ? (float)Math.Clamp(player!.Time / duration, 0, 1) : 0f;
            fill.SizeDelta = fill.SizeDelta with { X = width * done };
            fill.AnchoredPosition = fill.AnchoredPosition with { X = (-width / 2f) + (width * done / 2f) };
        }

        HoverFraction = _hovering is null ? null : FractionAt(_hovering.PointerCurrentRaycast.WorldPosition);
        var show = HoverFraction is not null && duration > 0;
        if (marker is not null)
        {
            marker.GameObject.SetActive(show);
            if (show)
            {
                marker.AnchoredPosition = marker.AnchoredPosition with { X = (-width / 2f) + (width * HoverFraction!.Value) };
            }
        }

        if (markerLabel is not null)
        {
            markerLabel.Value = show ? "Jump to " + MovieClock.Format(HoverFraction!.Value * duration) : string.Empty;
            if (show)
            {
                markerLabel.RectTransform.AnchoredPosition = markerLabel.RectTransform.AnchoredPosition with { X = (-width / 2f) + (width * HoverFraction!.Value) };
            }
        }
    }
}
