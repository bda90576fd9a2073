using System.Numerics;
using Dwell.App.Content;
using Dwell.Engine;

namespace Dwell.App.Scenes.Cinema;

/// <summary>
/// "VR_Nova_Dance_2": a stage at night where Nova dances to music made in code, lights pulsing on the beat, and a
/// big screen behind her plays the picked video.
/// </summary>
public static class NovaDanceScene
{
    public static void Build(Device device)
    {
        var palette = CinemaPalettes.Stage;
        SceneKit.Lighting(device, palette, sunPitch: 40f, sunYaw: -20f);
        SceneKit.Room("Club", palette, 18, 20, 9f, roof: true);
        SceneKit.Solid("Stage", PrimitiveMeshes.Cube(), SceneKit.Shade(palette.Wall, 0.7f), new Vector3(0, 0.3f, 5.5f), new Vector3(12f, 0.6f, 5f));
        SceneKit.Solid("Stage edge", PrimitiveMeshes.Cube(), palette.Accent, new Vector3(0, 0.6f, 3.02f), new Vector3(12f, 0.05f, 0.05f), shader: ShaderNames.Unlit);

        var lights = new GameObject("Beat lights").AddComponent<BeatLights>();
        for (var i = 0; i < 6; i++)
        {
            var x = -6.5f + (i * 2.6f);
            var bar = SceneKit.Solid("Neon " + i, PrimitiveMeshes.Cube(), palette.Accent, new Vector3(x, 8.6f, 4f), new Vector3(0.15f, 0.15f, 8f), shader: ShaderNames.Unlit);
            lights.Bars.Add(bar.GetComponent<MeshRenderer>()!);
        }

        foreach (var x in new[] { -7.5f, 7.5f })
        {
            SceneKit.Solid("Speaker stack", PrimitiveMeshes.Cube(), new Color(0.05f, 0.05f, 0.06f), new Vector3(x, 1.9f, 5.5f), new Vector3(1.2f, 2.6f, 1f));
        }

        var dancer = ProceduralRig.Build("Nova", new Color(0.95f, 0.62f, 0.3f), controller: DanceMoves.CreateController());
        dancer.Transform.SetPositionAndRotation(new Vector3(0, 0.6f, 5.2f), Quat.Euler(0, 180, 0));

        var music = new GameObject("Music");
        music.Transform.Position = new Vector3(0, 2f, 5f);
        var source = music.AddComponent<AudioSource>();
        source.Clip = DanceMusic.Create();
        source.Loop = true;
        source.Volume = 0.7f;
        lights.Music = source;

        var eye = new Vector3(0, 1.6f, -2.5f);
        CinemaRooms.Viewer(palette, eye);
        CinemaScreen.Create("Stage screen", new Vector3(0, 4.6f, 9.7f), 0f, 9f, CinemaRooms.ControlsAt(eye), eye, palette);
        CinemaRooms.BackToHub(palette, CinemaRooms.BackAt(eye), eye);
    }
}

/// <summary>Neon bars that flash on each beat of the music and fade between, changing colour every bar.</summary>
public sealed class BeatLights : Behaviour
{
    public List<MeshRenderer> Bars = [];

    public AudioSource? Music;

    private static readonly Color[] Colours = [new(1f, 0.3f, 0.7f), new(0.3f, 0.9f, 1f), new(0.7f, 0.4f, 1f), new(1f, 0.85f, 0.3f)];

    protected override void Update()
    {
        // Follows the music's own position, so the flashes stay on the beat whether or not it is heard.
        var t = Music is not null && Music.IsPlaying ? Music.Time : Time.TimeSinceStart;
        var beat = t / DanceMusic.Beat;
        var pulse = MathF.Exp(-4f * (beat - MathF.Floor(beat)));
        var colour = Colours[(int)(beat / 4) % Colours.Length];
        for (var i = 0; i < Bars.Count; i++)
        {
            var lit = ((int)beat + i) % 2 == 0 ? pulse : pulse * 0.35f;
            if (Bars[i].Material is { } material)
            {
                material.Color = new Color(colour.R * (0.25f + lit), colour.G * (0.25f + lit), colour.B * (0.25f + lit));
            }
        }
    }
}
