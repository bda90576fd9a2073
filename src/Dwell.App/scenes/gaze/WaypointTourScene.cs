using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Gaze;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Scenes.Gaze;

/// <summary>
/// A garden with a network of waypoints: rest the gaze on a glowing marker for 2 s (or press) and glide there;
/// then only its neighbours show. A guide bird loops the garden on its own; the panel at your feet lets you ride
/// along with it (a guided automove) or walk on your own again.
/// </summary>
public static class WaypointTourScene
{
    public const string Name = SceneNames.WaypointTour;

    /// <summary>The way back, on the panel at the viewer's feet.</summary>
    public const string BackButton = "Demo scenes";

    /// <summary>Stops of the garden, in the guided tour's order; the last one (the gate) is never a tour destination.</summary>
    public static readonly (string Name, Vector3 At)[] Stops =
    [
        ("Fountain", new Vector3(0, 0.6f, 4)),
        ("Rose beds", new Vector3(7, 0.6f, 8)),
        ("Gazebo", new Vector3(2, 0.6f, 15)),
        ("Orchard", new Vector3(-7, 0.6f, 11)),
        ("Gate", new Vector3(0, 0.6f, -5)),
    ];

    private static readonly int[][] Links =
    [
        [1, 3, 4],
        [0, 2],
        [1, 3],
        [0, 2],
        [0],
    ];

    public static void Build(Device device)
    {
        var palette = Palette.Court with { Sky = new Color(0.62f, 0.8f, 0.97f) };
        SceneKit.Lighting(device, palette, sunPitch: 55f, sunYaw: 20f);
        GardenProps.Ground(60);
        Garden();

        var rig = GazeSceneKit.Rig(device, palette, Stops[4].At + new Vector3(0, 1f, 0));
        rig.Root.Tag = NvrWaypoint.PlayerTag;
        var waypoints = new NvrWaypoint[Stops.Length];
        for (var i = 0; i < Stops.Length; i++)
        {
            waypoints[i] = Marker(Stops[i].Name, Stops[i].At, palette);
        }

        for (var i = 0; i < Stops.Length; i++)
        {
            waypoints[i].connectedWaypoints = [.. Links[i].Select(j => new NvrWaypointData { gameObject = waypoints[j].GameObject })];
        }

        // Standing at the gate: only its neighbours show.
        for (var i = 0; i < Stops.Length; i++)
        {
            waypoints[i].GameObject.SetActive(Links[4].Contains(i));
        }

        var tour = waypoints.Select(w => w.Transform).ToArray();
        var bird = new GameObject("Guide bird");
        bird.Transform.Position = Stops[4].At + new Vector3(2f, 1f, 0);
        var body = SceneKit.Solid("Body", PrimitiveMeshes.Sphere(), new Color(1f, 0.85f, 0.2f), new Vector3(0, 2f, 0), new Vector3(0.35f, 0.25f, 0.5f), bird.Transform);
        SceneKit.Solid("Wing", PrimitiveMeshes.Cube(), new Color(1f, 0.7f, 0.1f), Vector3.Zero, new Vector3(3f, 0.15f, 0.6f), body.Transform);
        var guide = bird.AddComponent<NvrWaypointAutomove>();
        guide.waypoints = tour;
        guide.rate = 3;
        bird.AddComponent<BirdOffset>();

        var ride = new GameObject("GuidedTour").AddComponent<GuidedTour>();
        ride.Player = rig.Root;
        ride.Waypoints = tour;
        FeetPanel(rig, palette, ride);
        var sign = SceneKit.Sign("About", "Garden tour", "Rest your gaze on a glowing marker for 2 s to glide there\n(a press goes at once). Look down to ride the guided tour.", new Vector3(0, 2.2f, -2f), palette, 900);
        GazeSceneKit.Facing(sign, rig.Root.Transform.Position);
        GazeSceneKit.BackToMenu();
    }

    private static void Garden()
    {
        GardenProps.Fountain(new Vector3(0, 0, 6.5f));
        GardenProps.FlowerBed(new Vector3(8.5f, 0, 10), new Color(0.9f, 0.2f, 0.3f));
        GardenProps.FlowerBed(new Vector3(9.5f, 0, 6), new Color(0.95f, 0.55f, 0.7f));
        GardenProps.Gazebo(new Vector3(2, 0, 18.5f), new Color(0.55f, 0.3f, 0.25f));
        foreach (var x in new[] { -9f, -6f, -11f })
        {
            GardenProps.Tree(new Vector3(x, 0, 13 + (x * 0.2f)), 3.2f);
        }

        GardenProps.Tree(new Vector3(-4, 0, 16), 2.8f);
        GardenProps.Hedge(new Vector3(-3, 0, -6), new Vector3(-3, 0, 1));
        GardenProps.Hedge(new Vector3(3, 0, -6), new Vector3(3, 0, 1));
        GardenProps.Hedge(new Vector3(-14, 0, 22), new Vector3(14, 0, 22));
        SceneKit.Solid("Path", PrimitiveMeshes.Cube(), GardenProps.Path, new Vector3(0, 0.01f, 2), new Vector3(2.2f, 0.02f, 16));
    }

    /// <summary>A waypoint: tagged, with a collider to gaze at and a glowing column as its first child.</summary>
    private static NvrWaypoint Marker(string name, Vector3 at, Palette palette)
    {
        var go = new GameObject(name) { Tag = NvrWaypoint.WaypointTag };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 1.6f, 1.2f);
        var visual = new GameObject("Marker");
        visual.Transform.SetParent(go.Transform, worldPositionStays: false);
        SceneKit.Solid("Ring", PrimitiveMeshes.Cylinder(), new Color(0.3f, 0.9f, 1f), new Vector3(0, -0.55f, 0), new Vector3(1f, 0.04f, 1f), visual.Transform, ShaderNames.Unlit);
        SceneKit.Solid("Glow", PrimitiveMeshes.Sphere(), new Color(0.55f, 0.95f, 1f), new Vector3(0, 0.1f, 0), new Vector3(0.35f), visual.Transform, ShaderNames.Unlit);
        var label = new GameObject("Label");
        label.Transform.SetParent(visual.Transform, worldPositionStays: false);
        label.Transform.LocalPosition = new Vector3(0, 0.55f, 0);
        var text = label.AddComponent<TextMesh>();
        text.Text = name;
        text.FontSize = 100;
        text.CharacterSize = 0.3f;
        text.Alignment = TextAlignment.Center;
        text.Color = palette.Text;
        text.Anchor = TextAnchor.MiddleCenter;
        label.AddComponent<FaceTheViewer>();
        return go.AddComponent<NvrWaypoint>();
    }

    /// <summary>
    /// A small panel below the viewer's feet, which travels with them: look down to ride with the guide, walk on
    /// your own, or go back to the demo scenes from wherever the tour has taken you.
    /// </summary>
    private static void FeetPanel(GazeSuiteRig.Parts rig, Palette palette, GuidedTour ride)
    {
        var canvas = UiFactory.CreateWorldCanvas("TourPanel", new Vector2(560, 400), Vector3.Zero, Quaternion.Identity, SceneKit.PanelScale);
        canvas.Transform.SetParent(rig.Root.Transform, worldPositionStays: false);
        canvas.Transform.LocalPosition = new Vector3(0, -1.1f, 0.9f);
        canvas.Transform.LocalRotation = Quat.Euler(60f, 0, 0);
        UiFactory.CreatePanel("Background", canvas.Transform, new Vector2(560, 400), palette.Panel).RaycastTarget = false;
        SceneKit.Words(canvas, "Guided tour", new Vector2(0, 150), new Vector2(520, 60), 40, palette.Text);
        GazeSceneKit.Button(canvas, "Ride with the guide", new Vector2(0, 60), ride.Ride, 460, palette: palette);
        GazeSceneKit.Button(canvas, "Walk on my own", new Vector2(0, -40), ride.WalkAlone, 460, palette: palette);
        GazeSceneKit.Button(canvas, BackButton, new Vector2(0, -140), GazeSceneKit.Load(SceneNames.SchoolSceneMenu), 460, palette: palette);
    }
}
