using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Gaze;

/// <summary>
/// A guided tour: moves its own object from waypoint to waypoint at <see cref="rate"/> metres per second, for
/// ever. The last entry of <see cref="waypoints"/> is never a destination.
/// </summary>
public class NvrWaypointAutomove : Behaviour
{
    public Transform[] waypoints = [];

    public int rate = 5;

    public int currentWaypoint;

    protected override void Start() => MoveToWaypoint();

    /// <summary>Glides to the current waypoint and asks to be called again on arrival.</summary>
    public void MoveToWaypoint()
    {
        if (waypoints.Length == 0 || currentWaypoint >= waypoints.Length || waypoints[currentWaypoint] is not { } target || !target)
        {
            Device.Log.Error($"Error in MoveToWaypoint ()\n{Name}: waypoint {currentWaypoint} of {waypoints.Length} is missing");
            return;
        }

        var offset = target.GetComponent<NvrWaypoint>()?.playerOffset ?? Vector3.Zero;
        var d = Vector3.Distance(Transform.Position, target.Position);
        var time = rate > 0 ? d / rate : 0f;
        Tween.MoveTo(GameObject, Tween.Hash("position", target.Position + offset, "time", time, "easetype", "linear", "oncomplete", nameof(MoveToWaypoint)));
        currentWaypoint++;
        if (currentWaypoint > waypoints.Length - 2)
        {
            currentWaypoint = 0;
        }
    }
}
