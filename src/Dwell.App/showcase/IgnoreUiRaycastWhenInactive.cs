using Dwell.Engine;

namespace Dwell.App.Showcase;

/// <summary>Lets pointer rays hit its element only while its object is active in the hierarchy.</summary>
public sealed class IgnoreUiRaycastWhenInactive : Behaviour
{
    public bool IsRaycastLocationValid() => GameObject.ActiveInHierarchy;
}
