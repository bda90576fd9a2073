/*
 * Turns a pointer position into RaycastResult entries for one canvas. EventSystem.RaycastAll calls
 * Raycast on each enabled raycaster with a shared list, then sorts that list, using the two
 * priority properties here to order hits from different canvases. Raycast reduces the pointer to a
 * single point on the canvas, tests each graphic against it, and lets PassesFilters veto the ones
 * that were hit. The canvas and camera are looked up again on each cast, so nothing found is kept
 * between calls.
 */
using System.Numerics;

namespace Dwell.Engine.UI;

/// <summary>
/// Casts pointers against the graphics of the canvas on its object: on an overlay by screen position, on a
/// world-space canvas by the event camera's ray cut with the canvas plane. Hits come back topmost first.
/// </summary>
public class GraphicRaycaster : BaseRaycaster
{
    public bool IgnoreReversedGraphics { get; set; } = true;

    public Canvas? Canvas => GameObject.GetComponent<Canvas>();

    public override IEventCamera? EventCamera => Canvas?.EventCamera;

    /// <summary>
    /// The comparer puts higher values first: an overlay with sorting order 5 yields 1,000,005 and
    /// beats a world-space canvas, which yields 0 whatever its order.
    /// </summary>
    public override int SortOrderPriority => Canvas is { RenderMode: RenderMode.ScreenSpaceOverlay } c ? 1_000_000 + c.SortingOrder : 0;

    public override int RenderOrderPriority => Canvas?.SortingOrder ?? 0;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(resultAppendList);
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled)
        {
            return;
        }

        Vector3 hit;
        float distance;
        Vector3 normal;
        IEventCamera? camera = null;
        if (canvas.RenderMode == RenderMode.ScreenSpaceOverlay)
        {
            var screen = Device.Input.ScreenSize;
            if (eventData.Position.X < 0 || eventData.Position.Y < 0 || eventData.Position.X > screen.X || eventData.Position.Y > screen.Y)
            {
                return;
            }

            hit = canvas.ScreenToWorldOnOverlay(eventData.Position);
            distance = 0f;
            normal = -canvas.Transform.Forward;
        }
        else
        {
            camera = EventCamera;
            if (camera is null)
            {
                return;
            }

            var ray = camera.ScreenPointToRay(eventData.Position);
            if (!RectTransformUtility.RayToPlane(ray, canvas.Transform, out hit, out distance))
            {
                return;
            }

            // With canvas forward (0,0,1), a ray along (0,0,1) gives 1 and passes; from behind,
            // (0,0,-1) gives -1 and is dropped, as is an edge-on 0.
            if (IgnoreReversedGraphics && Vector3.Dot(canvas.Transform.Forward, ray.Direction) <= 0f)
            {
                return;
            }

            // The mask holds one bit per layer: layer 5 tests bit value 32.
            if (distance > camera.FarClipPlane || (camera.CullingMask & (1 << GameObject.Layer)) == 0)
            {
                return;
            }

            normal = -canvas.Transform.Forward;
        }

        var graphics = UiDrawLists.GraphicsInOrder(canvas);
        var found = new List<(Graphic Graphic, int Depth)>();
        for (var i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (!g.RaycastTarget)
            {
                continue;
            }

            // Going through the graphic's own space accounts for its position, rotation and scale.
            var local = g.Transform.InverseTransformPoint(hit);
            if (g.Raycast(new Vector2(local.X, local.Y)) && PassesFilters(g, eventData.Position, camera))
            {
                // The depth is the place in the whole draw list, skipped graphics included, so a
                // later-drawn graphic has the larger number.
                found.Add((g, i));
            }
        }

        found.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        foreach (var (g, depth) in found)
        {
            // All hits of one cast share a distance, so depth separates them; Index continues from
            // hits already in the list and is the comparer's last tie-break.
            resultAppendList.Add(new RaycastResult
            {
                GameObject = g.GameObject,
                Module = this,
                Distance = distance,
                Index = resultAppendList.Count,
                Depth = depth,
                SortingOrder = canvas.SortingOrder,
                WorldPosition = hit,
                WorldNormal = normal,
                ScreenPosition = eventData.Position,
            });
        }
    }

    /// <summary>Every raycast filter from the graphic up to its canvas must let the ray through.</summary>
    private static bool PassesFilters(Graphic graphic, Vector2 screenPoint, IEventCamera? camera)
    {
        // The canvas's own object is still checked, because the stop comes after its filters;
        // objects above it have no say.
        for (var t = graphic.Transform; t is not null; t = t.Parent)
        {
            foreach (var component in t.GameObject.Components)
            {
                if (component is ICanvasRaycastFilter filter && !filter.IsRaycastLocationValid(screenPoint, camera))
                {
                    return false;
                }
            }

            if (t.GameObject.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }

        return true;
    }
}
