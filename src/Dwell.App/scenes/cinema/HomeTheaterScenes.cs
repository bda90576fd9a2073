/*
 * Builds one living room for two viewpoints: each public method calls Room for the shell,
 * furniture and seated characters, then adds its own viewer, screen and way back. The screen has
 * the same place and width in both, while the eye, the viewing angles and the height of the
 * controls differ.
 */
using System.Numerics;
using Dwell.App.Content;
using Dwell.Engine;

namespace Dwell.App.Scenes.Cinema;

/// <summary>
/// The home theatre: a living room with a wall screen and a sofa on which Nova and Lyra sit watching. Seen from
/// the middle seat between them ("Nova_Lyra_Home_Theater"), or from high up in the back corner
/// ("Nova_Lyra_Home_Theater_Cam_High").
/// </summary>
public static class HomeTheaterScenes
{
    /// <summary>
    /// BuildHigh works out its yaw from this point, but its pitch is a fixed number, so moving the
    /// screen up or down means adjusting that by hand.
    /// </summary>
    private static readonly Vector3 ScreenCentre = new(0, 1.55f, 3.85f);

    public static void BuildSeated(Device device)
    {
        Room(device);
        var palette = CinemaPalettes.Theatre;
        // On the sofa's own z and at x 0, midway between the characters at -0.85 and 0.85.
        var eye = new Vector3(0, 1.12f, -0.55f);
        CinemaRooms.Viewer(palette, eye);
        CinemaScreen.Create("Screen", ScreenCentre, 0f, 3.6f, CinemaRooms.ControlsAt(eye, below: 0.45f), eye, palette);
        // Takes the same 0.45 as the controls, so both stand at height 0.67 (1.12 - 0.45).
        CinemaRooms.BackToHub(palette, CinemaRooms.BackAt(eye, below: 0.45f), eye);
    }

    public static void BuildHigh(Device device)
    {
        Room(device);
        var palette = CinemaPalettes.Theatre;
        var eye = new Vector3(3.3f, 3.05f, -3.3f);
        var toScreen = ScreenCentre - eye;
        // X comes before Z because yaw 0 looks along +Z. Here the offset is (-3.3, -1.5, 7.15),
        // which gives about -24.8 degrees, a turn to the left.
        var yaw = MathF.Atan2(toScreen.X, toScreen.Z) * Mathf.Rad2Deg;
        // Positive pitch looks down; the screen's centre lies about 10.8 degrees below the eye, so
        // 14 aims a little under it.
        CinemaRooms.Viewer(palette, eye, yaw, pitch: 14f);
        // The yaw must go to ControlsAt and BackAt too, or the panels would stand along +Z instead
        // of in front of the turned viewer. The screen itself keeps yaw 0, flat to its wall.
        CinemaScreen.Create("Screen", ScreenCentre, 0f, 3.6f, CinemaRooms.ControlsAt(eye, yaw, below: 1.0f), eye, palette);
        CinemaRooms.BackToHub(palette, CinemaRooms.BackAt(eye, yaw, below: 1.0f), eye);
    }

    private static void Room(Device device)
    {
        var palette = CinemaPalettes.Theatre;
        SceneKit.Lighting(device, palette, sunPitch: 65f, sunYaw: 20f);
        SceneKit.Room("Living room", palette, 9, 8.4f, 3.4f, roof: true);
        SceneKit.Solid("Carpet", PrimitiveMeshes.Cube(), palette.Floor, new Vector3(0, 0.01f, 0.6f), new Vector3(5.5f, 0.02f, 4.5f));
        SceneKit.Solid("Media shelf", PrimitiveMeshes.Cube(), new Color(0.12f, 0.1f, 0.1f), new Vector3(0, 0.25f, 3.85f), new Vector3(3.4f, 0.5f, 0.45f));
        foreach (var x in new[] { -2.4f, 2.4f })
        {
            SceneKit.Solid("Speaker", PrimitiveMeshes.Cube(), new Color(0.08f, 0.08f, 0.09f), new Vector3(x, 0.6f, 3.7f), new Vector3(0.35f, 1.2f, 0.35f));
            // Turned 90 degrees about X so the disc's round face points along Z, set at the
            // speaker's front, which lies at 3.7 - 0.175 = 3.525.
            SceneKit.Solid("Woofer", PrimitiveMeshes.Cylinder(), new Color(0.2f, 0.2f, 0.22f), new Vector3(x, 0.45f, 3.52f), new Vector3(0.22f, 0.02f, 0.22f)).Transform.Rotation = Quat.Euler(90, 0, 0);
        }

        SceneKit.Solid("Coffee table", PrimitiveMeshes.Cube(), new Color(0.35f, 0.25f, 0.18f), new Vector3(0, 0.2f, 2.1f), new Vector3(1.3f, 0.4f, 0.65f));
        SceneKit.Solid("Popcorn", PrimitiveMeshes.Cylinder(), new Color(0.95f, 0.3f, 0.25f), new Vector3(0.25f, 0.52f, 2.1f), new Vector3(0.2f, 0.12f, 0.2f));
        SceneKit.Solid("Lamp", PrimitiveMeshes.Cylinder(), palette.Accent, new Vector3(-3.6f, 1.3f, -2.6f), new Vector3(0.4f, 0.2f, 0.4f), shader: ShaderNames.Unlit);
        SceneKit.Solid("Lamp stand", PrimitiveMeshes.Cylinder(), new Color(0.2f, 0.2f, 0.2f), new Vector3(-3.6f, 0.6f, -2.6f), new Vector3(0.05f, 0.6f, 0.05f));

        Seating.Sofa("Sofa", new Vector3(0, 0, -0.55f), 0, 2.8f, new Color(0.55f, 0.3f, 0.2f));
        Seating.SeatedCharacter("Nova", new Color(0.95f, 0.62f, 0.3f), new Vector3(-0.85f, Seating.SeatHeight, -0.5f), 0);
        Seating.SeatedCharacter("Lyra", new Color(0.45f, 0.55f, 0.95f), new Vector3(0.85f, Seating.SeatHeight, -0.5f), 0);
    }
}
