using System.Numerics;

namespace Dwell.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels (origin bottom left).</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>A panel in the scene, placed by its transform (the VR default); its units are scaled by the transform.</summary>
    WorldSpace = 2,
}

/// <summary>
/// The root of a UI hierarchy: its rectangle holds the UI objects below it, whose graphics it draws in
/// hierarchy order (later ones on top). A world-space canvas is a panel in the scene; an overlay fills the screen.
/// </summary>
public class Canvas : Behaviour
{
    private float _scaleFactor = 1f;

    public RenderMode RenderMode { get; set; } = RenderMode.WorldSpace;

    /// <summary>The camera that world-space pointer casts use; the main event camera when unset.</summary>
    public IEventCamera? WorldCamera { get; set; }

    /// <summary>Overlays with a higher order are drawn later and hit first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Screen pixels per canvas unit on an overlay.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0f && float.IsFinite(value) ? value : 1f;
    }

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null;

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null && c.IsActiveAndEnabled)
                {
                    root = c;
                }
            }

            return root;
        }
    }

    /// <summary>The camera pointer casts go through: none for an overlay.</summary>
    public IEventCamera? EventCamera => RenderMode == RenderMode.ScreenSpaceOverlay ? null : WorldCamera ?? Dwell.Engine.UI.EventCamera.Main(Device);

    /// <summary>For an overlay: the world point on the canvas under a screen point.</summary>
    public Vector3 ScreenToWorldOnOverlay(Vector2 screenPoint)
    {
        var rt = RectTransform;
        var size = Device.Input.ScreenSize;
        var local = (screenPoint - (size * rt.Pivot)) / _scaleFactor;
        return Transform.TransformPoint(new Vector3(local, 0f));
    }

    /// <summary>For an overlay: the screen point of a canvas-space point.</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint) => (canvasPoint * _scaleFactor) + (Device.Input.ScreenSize * RectTransform.Pivot);

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable() => Device.GetSystem<UiSystem>().AddCanvas(this);

    protected internal override void OnDisable() => Device.GetSystem<UiSystem>().RemoveCanvas(this);
}

/// <summary>One layout pass over a root canvas: overlay size, requested or changed layout groups, then placement.</summary>
internal static class CanvasLayout
{
    /// <summary>One pass; <paramref name="scratch"/> is the caller's list to collect the groups in, reused every frame.</summary>
    public static void Update(Canvas canvas, HashSet<LayoutGroup> requested, List<LayoutGroup> scratch)
    {
        var rt = canvas.RectTransform;
        if (canvas.RenderMode == RenderMode.ScreenSpaceOverlay)
        {
            var size = canvas.Device.Input.ScreenSize / canvas.ScaleFactor;
            if (rt.SizeDelta != size)
            {
                rt.SizeDelta = size;
            }
        }

        rt.Apply();
        scratch.Clear();
        canvas.GameObject.CollectInChildren(scratch, includeInactive: false);
        foreach (var group in scratch)
        {
            if (group.IsActiveAndEnabled && (requested.Contains(group) || group.ChildrenChanged()))
            {
                group.Rebuild();
            }
        }

        scratch.Clear();
    }
}
