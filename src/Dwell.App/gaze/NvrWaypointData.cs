using Dwell.Engine;

namespace Dwell.App.Gaze;

/// <summary>One connection of a waypoint: the scene object of a neighbouring waypoint (may be empty).</summary>
public sealed class NvrWaypointData
{
    public GameObject? gameObject;
}
