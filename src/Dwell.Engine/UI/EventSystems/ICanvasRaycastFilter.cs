using System.Numerics;

namespace Dwell.Engine.UI;

/// <summary>A component that decides whether a pointer ray may hit the graphic on its object (or below it).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, IEventCamera? eventCamera);
}
