using System.Numerics;
using Dwell.App.Content;
using Dwell.Engine;

namespace Dwell.App.Scenes.Cinema;

/// <summary>
/// "Avp4Player": four screens around the viewer in a round room, all showing the one picked video, so it is in
/// view whichever way one turns; the controls stand in front, below the first screen.
/// </summary>
public static class Avp4PlayerScene
{
    public static void Build(Device device)
    {
        var palette = CinemaPalettes.Screening;
        SceneKit.Lighting(device, palette, sunPitch: 80f);
        SceneKit.Solid("Floor", PrimitiveMeshes.Cylinder(48), palette.Floor, new Vector3(0, -0.05f, 0), new Vector3(15f, 0.05f, 15f));
        for (var i = 0; i < 16; i++)
        {
            var yaw = i * 22.5f;
            var at = SceneKit.Around(yaw, 7.2f, 2.75f);
            var wall = SceneKit.Solid("Wall " + i, PrimitiveMeshes.Cube(), i % 2 == 0 ? palette.Wall : SceneKit.Shade(palette.Wall, 0.9f), at, new Vector3(2.9f, 5.5f, 0.2f));
            wall.Transform.Rotation = Quat.Euler(0, yaw, 0);
        }

        SceneKit.Solid("Dais", PrimitiveMeshes.Cylinder(32), palette.Accent, new Vector3(0, 0.05f, 0), new Vector3(2f, 0.05f, 2f));
        CinemaRooms.Glow("Ring light", new Vector3(0, 5.4f, 0), new Vector3(3f, 0.05f, 3f), SceneKit.Shade(palette.Accent, 0.7f));

        var eye = new Vector3(0, 1.6f, 0);
        CinemaRooms.Viewer(palette, eye);
        var main = CinemaScreen.Create("Screen N", new Vector3(0, 2.6f, 5.6f), 0f, 4.8f, CinemaRooms.ControlsAt(eye), eye, palette);
        CinemaScreen.Mirror("Screen E", new Vector3(5.6f, 2.6f, 0), 90f, 4.8f, main.Movie, palette);
        CinemaScreen.Mirror("Screen S", new Vector3(0, 2.6f, -5.6f), 180f, 4.8f, main.Movie, palette);
        CinemaScreen.Mirror("Screen W", new Vector3(-5.6f, 2.6f, 0), 270f, 4.8f, main.Movie, palette);
        CinemaRooms.BackToDemoMenu(palette, CinemaRooms.BackAt(eye), eye);
    }
}
