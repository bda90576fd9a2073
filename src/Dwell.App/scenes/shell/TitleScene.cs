using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Scenes;
using Dwell.App.Shell;
using Dwell.Engine;

namespace Dwell.App.Scenes.Shell;

/// <summary>The title: the app's name over an open terrace, and a button that starts the walk.</summary>
public static class TitleScene
{
    public const string Name = SceneNames.Title;

    public static void Build(Device device)
    {
        var palette = Palette.Hub;
        SceneKit.Lighting(device, palette);
        Furnishing.Dress(SceneKit.Room("Hall", palette, 18, 18, 5, roof: true), palette, 18, 18, 5);
        for (var i = 0; i < 8; i++)
        {
            var a = i / 8f * MathF.Tau;
            SceneKit.Solid("Pillar " + i, PrimitiveMeshes.Cylinder(), palette.Wall, new Vector3(MathF.Sin(a) * 7f, 2.5f, MathF.Cos(a) * 7f), new Vector3(0.5f, 2.5f, 0.5f));
        }

        SceneKit.Viewer(palette, new Vector3(0, 1.6f, 0));
        var buttons = new GameObject("TitleMenu").AddComponent<CinemaButton>();
        // The gaze arrives on the words; the button sits lower, where the user looks on purpose.
        var canvas = SceneKit.Panel("TitlePanel", "Dwell", new Vector3(0, 1.6f, 3f), palette, new Vector2(900, 560));
        SceneKit.Words(canvas, "Look at a button and rest your gaze on it to click.", new Vector2(0, 60), new Vector2(840, 80), 30, palette.Text);
        SceneKit.Button(canvas, "Start", new Vector2(0, -170), b => b.OnClick.AddListener(buttons, c => c.OnTitleToWalk()), 360, 110, 48);
        new GameObject("Exit").AddComponent<exitapp>();
    }
}
