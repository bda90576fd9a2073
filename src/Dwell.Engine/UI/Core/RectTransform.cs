using System.Numerics;

namespace Dwell.Engine.UI;

/// <summary>
/// The rectangle of a UI object, laid out in its parent's rectangle by anchors, pivot and size. It sits next to
/// the object's <see cref="Transform"/> and places it: the transform's local x and y become the pivot's place in
/// the parent, so world matrices and hierarchy work as for any object. Units are canvas units (pixels on an overlay).
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _pivot = new(0.5f, 0.5f);

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    /// <summary>The pivot's offset from the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary>Size beyond the anchors' span (the whole size when both anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>The point the rectangle is placed and rotated by, as a fraction of its own size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The rectangle's size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            return parent is null ? _sizeDelta : _sizeDelta + ((_anchorMax - _anchorMin) * parent.Size);
        }
    }

    /// <summary>The rectangle in the object's own space, where the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var d = _sizeDelta;
        if (axis == 0)
        {
            d.X = size - ((_anchorMax.X - _anchorMin.X) * parentSize.X);
        }
        else
        {
            d.Y = size - ((_anchorMax.Y - _anchorMin.Y) * parentSize.Y);
        }

        SizeDelta = d;
    }

    /// <summary>Anchors to all four parent edges with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        _anchoredPosition += new Vector2((_pivot.X - 0.5f) * _sizeDelta.X, (_pivot.Y - 0.5f) * _sizeDelta.Y);
        Apply();
    }

    /// <summary>Anchors at one point of the parent (0..1 each way), with a size and an offset.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 offset, Vector2? pivot = null)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _sizeDelta = size;
        _anchoredPosition = offset;
        Apply();
    }

    /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("needs room for four corners", nameof(corners));
        }

        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), m);
    }

    /// <summary>Puts the transform's local x and y where the anchors say, then does the same for the children.</summary>
    public void Apply()
    {
        if (IsDestroyed)
        {
            return;
        }

        var parent = ParentRect;
        if (parent is not null)
        {
            var pr = parent.Rect;
            var min = new Vector2(pr.XMin + (_anchorMin.X * pr.Width), pr.YMin + (_anchorMin.Y * pr.Height));
            var max = new Vector2(pr.XMin + (_anchorMax.X * pr.Width), pr.YMin + (_anchorMax.Y * pr.Height));
            var reference = Vector2.Lerp(min, max, _pivot);
            var local = reference + _anchoredPosition;
            var lp = Transform.LocalPosition;
            if (lp.X != local.X || lp.Y != local.Y)
            {
                Transform.LocalPosition = new Vector3(local.X, local.Y, lp.Z);
            }
        }

        foreach (var child in Transform.ChildList)
        {
            child.GameObject.GetComponent<RectTransform>()?.Apply();
        }
    }

    internal override void OnActiveChanged() => Apply();

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        Apply();
    }
}

/// <summary>Conversions between screen points and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The screen point on the rectangle's plane in its local space. With no camera the point is taken as an
    /// overlay position (screen pixels, the canvas's space); with one, the camera's ray is cut with the plane.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, IEventCamera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
        {
            return false;
        }

        var local = rect.Transform.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, IEventCamera? camera, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var canvas = rect.GameObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (camera is null || canvas is { RenderMode: RenderMode.ScreenSpaceOverlay })
        {
            if (canvas is null)
            {
                worldPoint = new Vector3(screenPoint, 0f);
                return true;
            }

            worldPoint = canvas.ScreenToWorldOnOverlay(screenPoint);
            return true;
        }

        var ray = camera.ScreenPointToRay(screenPoint);
        return RayToPlane(ray, rect.Transform, out worldPoint, out _);
    }

    /// <summary>Cuts a ray with the local z = 0 plane of a transform; false when parallel or behind.</summary>
    public static bool RayToPlane(Ray ray, Transform plane, out Vector3 worldPoint, out float distance)
    {
        ArgumentNullException.ThrowIfNull(plane);
        var normal = plane.Forward;
        var denom = Vector3.Dot(normal, ray.Direction);
        worldPoint = default;
        distance = 0f;
        if (MathF.Abs(denom) < 1e-6f)
        {
            return false;
        }

        distance = Vector3.Dot(plane.Position - ray.Origin, normal) / denom;
        if (distance < 0f)
        {
            return false;
        }

        worldPoint = ray.GetPoint(distance);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, IEventCamera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);
}
