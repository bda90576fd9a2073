using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Gaze;

/// <summary>
/// A floor to walk to by gaze: a press while gazing at it sends the player's navigation agent to the gazed point,
/// or, when the straight line on the ground is cut by a wall, to where it meets the wall.
/// </summary>
public class NvrWalkableSurface : Behaviour
{
    [NonSerialized]
    public GameObject? player;

    [NonSerialized]
    public NavMeshAgent? navmeshAgent;

    [NonSerialized]
    public EventTrigger? myTrigger;

    public NavMeshHit navmeshHit;
    public bool blocked;

    protected override void Start()
    {
        player = GameObject.FindWithTag(NvrWaypoint.PlayerTag);
        navmeshAgent = player?.GetComponent<NavMeshAgent>();
        if (navmeshAgent is null)
        {
            Device.Log.Error($"Error in Start ()\n{Name}: no object tagged \"{NvrWaypoint.PlayerTag}\" with a navigation agent; pressing on the floor does nothing");
        }

        myTrigger = WaypointWiring.Wire(this, static (me, type) =>
        {
            if (type == EventTriggerType.PointerDown)
            {
                me.OnPointerDown();
            }
        });
    }

    public void OnPointerDown()
    {
        if (navmeshAgent is null || !navmeshAgent || Camera.MainOf(Device) is not { } camera)
        {
            return;
        }

        var eye = camera.Transform;
        if (!Physics.Raycast(eye.Position, eye.Forward, out var hit, 100f, Physics.DefaultRaycastLayers))
        {
            return;
        }

        blocked = NavMesh.Raycast(navmeshAgent.Transform.Position, hit.Point, out navmeshHit, NavMesh.AllAreas);
        navmeshAgent.SetDestination(blocked ? navmeshHit.Position : hit.Point);
    }

    public void OnPointerEnter()
    {
    }

    public void OnPointerExit()
    {
    }

    public void OnPointerClick()
    {
    }

    public void OnPointerUp()
    {
    }
}
