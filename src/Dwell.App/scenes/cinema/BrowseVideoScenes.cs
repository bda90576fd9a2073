using System.Numerics;
using Dwell.App.Content;
using Dwell.Engine;

namespace Dwell.App.Scenes.Cinema;

/// <summary>
/// Three rooms to watch a picked video in, each with a screen of another size: a small screening room, a
/// gallery with a wide screen, and a grand hall with a screen sixteen metres across.
/// </summary>
public static class BrowseVideoScenes
{
    /// <summary>"Browse_Video": a screening room for a few, a 3.2 m screen 4 m away.</summary>
    public static void BuildSmall(Device device)
    {
        var palette = CinemaPalettes.Screening;
        SceneKit.Lighting(device, palette, sunPitch: 70f);
        SceneKit.Room("Screening room", palette, 8, 10, 3.6f, roof: true);
        for (var row = 0; row < 2; row++)
        {
            for (var i = -1; i <= 1; i++)
            {
                if (row == 0 && i == 0)
                {
                    continue;
                }

                Seating.Seat($"Seat {row}.{i}", new Vector3(i * 0.75f, 0, -0.3f - (row * 1.2f)), 0, palette.Accent, SceneKit.Shade(palette.Wall, 0.5f));
            }
        }

        CinemaRooms.Glow("Ceiling light", new Vector3(0, 3.55f, -1), new Vector3(3f, 0.04f, 0.6f), new Color(1f, 0.95f, 0.85f));
        var eye = new Vector3(0, 1.15f, -0.3f);
        CinemaRooms.Viewer(palette, eye);
        CinemaScreen.Create("Screen", new Vector3(0, 1.75f, 4.7f), 0f, 3.2f, CinemaRooms.ControlsAt(eye), eye, palette);
        CinemaRooms.BackToHub(palette, CinemaRooms.BackAt(eye), eye);
    }

    /// <summary>"Browse_Video_2": a gallery with a 6 m screen 8 m away, between columns.</summary>
    public static void BuildWide(Device device)
    {
        var palette = CinemaPalettes.Hall;
        SceneKit.Lighting(device, palette, sunPitch: 60f);
        SceneKit.Room("Gallery", palette, 14, 18, 6f, roof: true);
        for (var z = -6; z <= 6; z += 4)
        {
            foreach (var x in new[] { -5.5f, 5.5f })
            {
                SceneKit.Solid("Column", PrimitiveMeshes.Cylinder(), SceneKit.Shade(palette.Wall, 1.3f), new Vector3(x, 3f, z), new Vector3(0.6f, 3f, 0.6f));
                CinemaRooms.Glow("Sconce", new Vector3(x * 0.93f, 3.2f, z), new Vector3(0.1f, 0.5f, 0.3f), palette.Accent);
            }
        }

        SceneKit.Solid("Carpet", PrimitiveMeshes.Cube(), SceneKit.Shade(palette.Wall, 0.6f), new Vector3(0, 0.01f, 0), new Vector3(3f, 0.02f, 14f));
        var eye = new Vector3(0, 1.6f, -1f);
        CinemaRooms.Viewer(palette, eye);
        CinemaScreen.Create("Screen", new Vector3(0, 3.2f, 8.8f), 0f, 6.4f, CinemaRooms.ControlsAt(eye), eye, palette);
        CinemaRooms.BackToHub(palette, CinemaRooms.BackAt(eye), eye);
    }

    /// <summary>"Browse_Video_3": a grand hall with a 16 m screen 15 m away, tiers of seats around the viewer.</summary>
    public static void BuildGrand(Device device)
    {
        var palette = CinemaPalettes.Hall;
        SceneKit.Lighting(device, palette, sunPitch: 75f);
        SceneKit.Room("Grand hall", palette, 30, 34, 14f, roof: true);
        for (var tier = 0; tier < 4; tier++)
        {
            var z = -2f - (tier * 1.4f);
            var y = tier * 0.45f;
            SceneKit.Solid("Tier " + tier, PrimitiveMeshes.Cube(), SceneKit.Shade(palette.Floor, 1.1f + (tier * 0.05f)), new Vector3(0, y / 2f, z), new Vector3(24f, Math.Max(0.02f, y), 1.4f));
            for (var i = -7; i <= 7; i++)
            {
                if (tier == 0 && i == 0)
                {
                    continue;
                }

                Seating.Seat($"Seat {tier}.{i}", new Vector3(i * 1.4f, y, z + 0.2f), 0, palette.Wall, SceneKit.Shade(palette.Wall, 0.5f));
            }
        }

        for (var i = -2; i <= 2; i++)
        {
            CinemaRooms.Glow("Ceiling light", new Vector3(i * 5f, 13.9f, -4f), new Vector3(1.5f, 0.05f, 1.5f), SceneKit.Shade(palette.Accent, 0.8f));
        }

        var eye = new Vector3(0, 1.15f, -1.8f);
        CinemaRooms.Viewer(palette, eye, pitch: -8f);
        CinemaScreen.Create("Screen", new Vector3(0, 7.2f, 16.6f), 0f, 16f, CinemaRooms.ControlsAt(eye), eye, palette);
        CinemaRooms.BackToHub(palette, CinemaRooms.BackAt(eye), eye);
    }
}
