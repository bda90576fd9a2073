using System.Numerics;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Showcase;

/// <summary>Lets pointer rays hit its element only while its object is active in the hierarchy.</summary>
public sealed class IgnoreUiRaycastWhenInactive : Behaviour, ICanvasRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, IEventCamera? eventCamera) => GameObject.ActiveInHierarchy;
}
