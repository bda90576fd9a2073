/*
 * Builds the track from scaled cubes under two root objects: the stand, holding the tiers and the
 * finish gate, and the race track, holding lanes, lines and cars. Build walks the car names and
 * gives each one a lane, whose height and depth come from LaneY and LaneZ, so all parts of a lane
 * move together when the constants change. Car then puts a model at the lane's start and gives its
 * controller the two X limits. The returned object is the race track, not the stand.
 */
using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Quiz;
using Dwell.Engine;

namespace Dwell.App.Scenes.Quiz;

/// <summary>
/// The race track: four lanes on stepped tiers across the hall (the nearest lowest), a start line, a chequered
/// finish line and the four cars. The stand and the finish gate are always there; "RaceTrack" (lanes, lines and
/// cars) shows only while a race runs.
/// </summary>
public static class QuizTrack
{
    /// <summary>
    /// Lane 0 has its surface at 1.8 and its centre line at z = 6.2. With the rise and depth below,
    /// lane 3 ends up at height 1.8 + 3 * 0.5 = 3.3 and z = 9.2.
    /// </summary>
    public const float LaneBaseHeight = 1.8f;
    public const float LaneRise = 0.5f;
    public const float LaneNearZ = 6.2f;
    public const float LaneDepth = 1.0f;
    public const float LaneLength = 10.4f;

    private static readonly Color Asphalt = new(0.16f, 0.17f, 0.2f);
    private static readonly Color Riser = new(0.27f, 0.29f, 0.35f);
    private static readonly Color Line = new(0.96f, 0.96f, 0.96f);

    /// <summary>Height of lane <paramref name="lane"/>'s surface.</summary>
    public static float LaneY(int lane) => LaneBaseHeight + (LaneRise * lane);

    public static float LaneZ(int lane) => LaneNearZ + (LaneDepth * lane);

    /// <summary>
    /// carColors is read by lane index, so it needs at least as many entries as
    /// RaceManager.CarNames and must be in the same order. A shorter list throws in the loop.
    /// </summary>
    public static GameObject Build(Palette palette, IReadOnlyList<Color> carColors, float startX, float endX)
    {
        ArgumentNullException.ThrowIfNull(carColors);
        var cube = PrimitiveMeshes.Cube();
        var stand = new GameObject("Stand");
        var track = new GameObject(RaceManager.RaceTrackName);
        track.AddComponent<HideOnStartup>();
        // Half a unit past the car's end position, which is where the centre of its nose is when
        // the car reaches endX. The start line below uses the same offset from startX.
        var finishX = endX + 0.5f;
        for (var lane = 0; lane < RaceManager.CarNames.Count; lane++)
        {
            var y = LaneY(lane);
            var z = LaneZ(lane);
            // The tier stands on the floor and stops 0.1 below the lane surface, and the lane slab
            // fills that gap. For lane 0 the tier is 1.7 high and the slab runs from 1.7 to 1.8.
            SceneKit.Solid($"Tier {lane + 1}", cube, SceneKit.Shade(Riser, 1f + (0.08f * lane)), new Vector3(0, (y - 0.1f) / 2f, z), new Vector3(LaneLength + 0.4f, y - 0.1f, LaneDepth), stand.Transform);
            SceneKit.Solid($"Lane {lane + 1}", cube, Asphalt, new Vector3(0, y - 0.05f, z), new Vector3(LaneLength, 0.1f, LaneDepth - 0.1f), track.Transform);
            // The kerb's top is at y - 0.04 + 0.05, so it stands 0.01 above the road along the
            // near edge.
            SceneKit.Solid($"Kerb {lane + 1}", cube, carColors[lane], new Vector3(0, y - 0.04f, z - (LaneDepth / 2f) + 0.04f), new Vector3(LaneLength, 0.1f, 0.06f), track.Transform);
            // The lines are drawn down the front of each step too, where the viewer below sees them.
            var front = z - (LaneDepth / 2f) - 0.006f;
            SceneKit.Solid($"Start {lane + 1}", cube, Line, new Vector3(startX + 0.5f, y + 0.005f, z), new Vector3(0.08f, 0.01f, LaneDepth - 0.1f), track.Transform);
            // Covers y - 0.38 to y - 0.02 on the step's front, the same band as the finish
            // squares. Its back is 0.001 clear of the tier's face, so the two surfaces don't
            // flicker.
            SceneKit.Solid($"Start front {lane + 1}", cube, Line, new Vector3(startX + 0.5f, y - 0.2f, front), new Vector3(0.08f, 0.36f, 0.01f), track.Transform);
            for (var row = 0; row < 3; row++)
            {
                for (var col = 0; col < 2; col++)
                {
                    // Squares alternate because the sum changes parity with each step: row 0 is
                    // dark then light, row 1 light then dark.
                    var dark = (row + col) % 2 == 0;
                    SceneKit.Solid($"Finish {lane + 1}.{row}.{col}", cube, dark ? Asphalt * 0.4f : Line, new Vector3(finishX + (col * 0.12f), y - 0.08f - (row * 0.12f), front), new Vector3(0.12f, 0.12f, 0.01f), track.Transform);
                }
            }

            // The car's origin is on the lane surface, so all its parts are placed upwards from 0.
            Car(RaceManager.CarNames[lane], carColors[lane], new Vector3(startX, y, z), startX, endX, track.Transform);
        }

        // A gate over the finish, taller than the top lane.
        var gateTop = LaneY(3) + 1.4f;
        // The posts stand 0.15 outside the outermost lanes: 6.2 - 0.5 - 0.15 = 5.55 near and 9.2 +
        // 0.5 + 0.15 = 9.85 far. Lane index 3 is written out here and in gateTop, so a different
        // number of lanes needs these lines changed too.
        var nearZ = LaneZ(0) - (LaneDepth / 2f) - 0.15f;
        var farZ = LaneZ(3) + (LaneDepth / 2f) + 0.15f;
        SceneKit.Solid("Gate post near", cube, palette.Accent, new Vector3(finishX + 0.1f, gateTop / 2f, nearZ), new Vector3(0.16f, gateTop, 0.16f), stand.Transform);
        SceneKit.Solid("Gate post far", cube, palette.Accent, new Vector3(finishX + 0.1f, gateTop / 2f, farZ), new Vector3(0.16f, gateTop, 0.16f), stand.Transform);
        for (var i = 0; i < 10; i++)
        {
            // Ten equal pieces fill the distance between the post centres: 4.3 / 10 = 0.43 each,
            // with piece 0 centred half a span in.
            var span = (farZ - nearZ) / 10f;
            SceneKit.Solid($"Gate {i}", cube, i % 2 == 0 ? Line : Asphalt * 0.4f, new Vector3(finishX + 0.1f, gateTop, nearZ + ((i + 0.5f) * span)), new Vector3(0.2f, 0.3f, span), stand.Transform);
        }

        return track;
    }

    /// <summary>
    /// Puts the car together in its own local space, with the nose towards +X, the direction of the
    /// race. Moving the root therefore moves everything.
    /// </summary>
    private static void Car(string name, Color color, Vector3 at, float startX, float endX, Transform parent)
    {
        var car = new GameObject(name);
        car.Transform.SetParent(parent, worldPositionStays: false);
        car.Transform.LocalPosition = at;
        var controller = car.AddComponent<CarController>();
        controller.StartX = startX;
        controller.EndX = endX;
        var cube = PrimitiveMeshes.Cube();
        SceneKit.Solid("Body", cube, color, new Vector3(0, 0.2f, 0), new Vector3(0.9f, 0.2f, 0.5f), car.Transform);
        SceneKit.Solid("Nose", cube, SceneKit.Shade(color, 0.85f), new Vector3(0.5f, 0.16f, 0), new Vector3(0.14f, 0.12f, 0.42f), car.Transform);
        SceneKit.Solid("Cabin", cube, SceneKit.Shade(color, 0.55f), new Vector3(-0.08f, 0.37f, 0), new Vector3(0.42f, 0.16f, 0.42f), car.Transform);
        SceneKit.Solid("Wing", cube, SceneKit.Shade(color, 0.7f), new Vector3(-0.46f, 0.38f, 0), new Vector3(0.08f, 0.04f, 0.52f), car.Transform);
        var wheel = PrimitiveMeshes.Cylinder(16);
        foreach (var (x, z) in new[] { (0.28f, 0.27f), (0.28f, -0.27f), (-0.28f, 0.27f), (-0.28f, -0.27f) })
        {
            // The centre height of 0.11 is half the wheel's 0.22 size, which rests it on the road.
            // The turn about X below lays the cylinder's axis across the car.
            var w = SceneKit.Solid("Wheel", wheel, new Color(0.08f, 0.08f, 0.09f), new Vector3(x, 0.11f, z), new Vector3(0.22f, 0.05f, 0.22f), car.Transform);
            w.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        }
    }
}
