using Dwell.App.Gaze;
using Dwell.Engine;

namespace Dwell.App.Scenes.Gaze;

/// <summary>Lets the player ride the garden's guided tour (an automove on the player) and step off it again.</summary>
public sealed class GuidedTour : Behaviour
{
    [NonSerialized]
    public GameObject? player;

    [NonSerialized]
    public Transform[] waypoints = [];

    public int rate = 2;

    public bool Riding => player?.GetComponent<NvrWaypointAutomove>() is { Enabled: true };

    public void Ride()
    {
        if (player is null || Riding)
        {
            return;
        }

        // The markers step aside while the tour carries the player.
        foreach (var waypoint in waypoints)
        {
            waypoint.GameObject.SetActive(false);
        }

        Tween.Stop(player);
        var automove = player.AddComponent<NvrWaypointAutomove>();
        automove.waypoints = waypoints;
        automove.rate = rate;
        Device.Log.Info("garden: riding the guided tour");
    }

    public void WalkAlone()
    {
        if (player?.GetComponent<NvrWaypointAutomove>() is not { Enabled: true } automove)
        {
            return;
        }

        automove.Enabled = false;
        Destroy(automove);
        Tween.Stop(player);

        // Every marker but the one the player is nearest shows again.
        var nearest = waypoints.OrderBy(w => System.Numerics.Vector3.Distance(w.Position, player.Transform.Position)).First();
        foreach (var waypoint in waypoints)
        {
            waypoint.GameObject.SetActive(waypoint != nearest);
        }

        Device.Log.Info($"garden: off the tour near {nearest.Name}");
    }
}
