using Dwell.App.Gaze;
using Dwell.Engine;

namespace Dwell.App.Scenes.Gaze;

/// <summary>Lets the player ride the garden's guided tour (an automove on the player) and step off it again.</summary>
public sealed class GuidedTour : Behaviour
{
    [NonSerialized]
    public GameObject? Player;

    [NonSerialized]
    public Transform[] Waypoints = [];

    public int Rate = 2;

    public bool Riding => Player?.GetComponent<NvrWaypointAutomove>() is { Enabled: true };

    public void Ride()
    {
        if (Player is null || Riding)
        {
            return;
        }

        // The markers step aside while the tour carries the Player.
        foreach (var waypoint in Waypoints)
        {
            waypoint.GameObject.SetActive(false);
        }

        Tween.Stop(Player);
        var automove = Player.AddComponent<NvrWaypointAutomove>();
        automove.waypoints = Waypoints;
        automove.rate = Rate;
        Device.Log.Info("garden: riding the guided tour");
    }

    public void WalkAlone()
    {
        if (Player?.GetComponent<NvrWaypointAutomove>() is not { Enabled: true } automove)
        {
            return;
        }

        automove.Enabled = false;
        Destroy(automove);
        Tween.Stop(Player);

        // Every marker but the one the Player is nearest shows again.
        var nearest = Waypoints.OrderBy(w => System.Numerics.Vector3.Distance(w.Position, Player.Transform.Position)).First();
        foreach (var waypoint in Waypoints)
        {
            waypoint.GameObject.SetActive(waypoint != nearest);
        }

        Device.Log.Info($"garden: off the tour near {nearest.Name}");
    }
}
