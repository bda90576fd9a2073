using System.Numerics;
using Dwell.App.Shell;
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Media;

namespace Dwell.App.Content;

/// <summary>
/// A cinema screen with its controls, for any room: a framed 16:9 screen the video plays on (letterboxed to its
/// shape), a message on it while there is no picture, and a control panel with the file, a gaze seek bar and its
/// times, and play, pause, stop and pick buttons, all bound to the screen's <see cref="PickVDOMovie"/>, which
/// opens the picker as the scene starts. The position where the file was left is kept per file.
/// </summary>
public static class CinemaScreen
{
    public const string PlayButton = "Play";
    public const string PauseButton = "Pause";
    public const string StopButton = "Stop";
    public const string PickButton = "Pick video";
    public const string SeekBarName = "SeekBar";

    /// <summary>Metres per canvas unit of the controls: 1.3 m wide, to stand some 1.4 m from the viewer.</summary>
    public const float ControlsScale = 0.0012f;

    /// <summary>The controls' canvas order: above the room's panels, below the picker and the service screens.</summary>
    public const int ControlsSortingOrder = 10;

    private const float ControlsWidth = 1120f;
    private const float ControlsHeight = 330f;
    private const float BarWidth = 660f;

    /// <summary>The bar's centre: left of the panel's middle, leaving the right end to the clock.</summary>
    private const float BarCentre = -110f;

    public sealed record Parts(GameObject Root, MovieScreen Movie, PickVDOMovie Picker, MovieStatus Status, SeekBar SeekBar, Canvas Controls);

    /// <summary>
    /// A screen <paramref name="width"/> metres wide centred at <paramref name="centre"/>, its Picture facing the
    /// audience, which looks along <paramref name="yaw"/> degrees to see it; the controls stand at
    /// <paramref name="controlsAt"/>, facing <paramref name="viewer"/>.
    /// </summary>
    public static Parts Create(string name, Vector3 centre, float yaw, float width, Vector3 controlsAt, Vector3 viewer, Palette palette, float controlsScale = ControlsScale)
    {
        ArgumentNullException.ThrowIfNull(palette);
        var (root, movie) = Surface(name, centre, yaw, width, palette);
        var picker = root.AddComponent<PickVDOMovie>();
        picker.scrMedia = movie;
        root.AddComponent<MovieResume>().screen = movie;

        var status = root.AddComponent<MovieStatus>();
        status.screen = movie;
        var messageCanvas = UiFactory.CreateWorldCanvas(name + " message", new Vector2(1600, 900), Vector3.Zero, Quaternion.Identity, width / 1600f);
        messageCanvas.Transform.SetParent(root.Transform, worldPositionStays: false);
        messageCanvas.Transform.LocalPosition = new Vector3(0, 0, -0.04f);
        var message = UiFactory.CreateText("Message", messageCanvas.Transform, new Vector2(1400, 300), MovieStatus.NothingLoaded, 64, Color.White, TextAnchor.MiddleCenter);
        message.RaycastTarget = false;
        message.RectTransform.AnchoredPosition = new Vector2(0, -120);
        var spinner = UiFactory.CreatePanel("Spinner", messageCanvas.Transform, new Vector2(90, 90), palette.Accent);
        spinner.RaycastTarget = false;
        spinner.RectTransform.AnchoredPosition = new Vector2(0, 120);
        status.screenMessage = message;
        status.spinner = spinner.Transform;

        var facing = Quat.LookRotation(controlsAt - viewer);
        var controls = UiFactory.CreateWorldCanvas(name + " controls", new Vector2(ControlsWidth, ControlsHeight), controlsAt, facing, controlsScale);

        // Over the room's own panels (floor spots, signs) where they overlap in view, under the service screens.
        controls.SortingOrder = ControlsSortingOrder;
        status.controls = controls.GameObject;
        var background = UiFactory.CreatePanel("Background", controls.Transform, new Vector2(ControlsWidth, ControlsHeight), palette.Panel);
        background.RaycastTarget = false;

        var title = SceneKit.Words(controls, "No video", new Vector2(0, 120), new Vector2(ControlsWidth - 60, 60), 36, palette.Text);
        title.RaycastTarget = false;
        status.title = title;

        var seek = SeekBarOn(controls, movie, palette);
        // The clock fills the panel's right end after the bar, with a margin on both sides.
        const float clockLeft = BarCentre + (BarWidth / 2f) + 10f;
        const float clockRight = (ControlsWidth / 2f) - 10f;
        var clock = SceneKit.Words(controls, "0:00", new Vector2((clockLeft + clockRight) / 2f, 40), new Vector2(clockRight - clockLeft, 50), 30, palette.Text, TextAnchor.MiddleCenter);
        clock.RaycastTarget = false;
        status.clock = clock;

        var x = -405f;
        foreach (var (label, wire) in new (string, Action<Button>)[]
        {
            (PlayButton, b => b.OnClick.AddListener(picker, p => p.OnPlay())),
            (PauseButton, b => b.OnClick.AddListener(picker, p => p.OnPause())),
            (StopButton, b => b.OnClick.AddListener(picker, p => p.OnStop())),
            (PickButton, b => b.OnClick.AddListener(picker, p => p.OnPickV())),
        })
        {
            var button = SceneKit.Button(controls, label, new Vector2(x, -85), wire, width: 250, height: 90);
            if (label == PlayButton)
            {
                status.playButton = button;
            }
            else if (label == PauseButton)
            {
                status.pauseButton = button;
            }
            else if (label == StopButton)
            {
                status.stopButton = button;
            }

            x += 270f;
        }

        return new Parts(root, movie, picker, status, seek, controls);
    }

    /// <summary>A second framed screen showing another screen's video (same player, same Picture).</summary>
    public static MovieScreen Mirror(string name, Vector3 centre, float yaw, float width, MovieScreen source, Palette palette)
    {
        var (_, movie) = Surface(name, centre, yaw, width, palette, source);
        return movie;
    }

    /// <summary>The frame and its bezel, the black backdrop of the bars and the picture, with the movie player on the root.</summary>
    private static (GameObject Root, MovieScreen Movie) Surface(string name, Vector3 centre, float yaw, float width, Palette palette, MovieScreen? mirrorOf = null)
    {
        var height = width * 9f / 16f;
        var root = new GameObject(name);
        root.Transform.SetPositionAndRotation(centre, Quat.Euler(0, yaw, 0));
        var border = Math.Max(0.06f, width * 0.025f);
        var outer = new Vector2(width + (2 * border), height + (2 * border));
        SceneKit.Solid("Frame", PrimitiveMeshes.Cube(), SceneKit.Shade(palette.Wall, 0.25f), new Vector3(0, 0, 0.08f), new Vector3(outer.X, outer.Y, 0.1f), root.Transform);

        // The bezel's face, just behind the backdrop: its frame is the border around the screen, its screen hidden by the picture.
        var bezel = SceneKit.Solid("Bezel", PrimitiveMeshes.Quad(), new Color(0.92f, 0.92f, 0.94f), new Vector3(0, 0, 0.025f), new Vector3(outer.X, outer.Y, 1f), root.Transform);
        Surfaces.Bezel(bezel.GetComponent<MeshRenderer>()!.SharedMaterial!, outer, new Vector2(width, height));
        SceneKit.Solid("Backdrop", PrimitiveMeshes.Quad(), Color.Black, new Vector3(0, 0, 0.02f), new Vector3(width, height, 1f), root.Transform, ShaderNames.Unlit);
        var picture = SceneKit.Solid("Picture", PrimitiveMeshes.Quad(), Color.White, Vector3.Zero, new Vector3(width, height, 1f), root.Transform, ShaderNames.Unlit);
        var movie = root.AddComponent<MovieScreen>();
        movie.ScreenSize = new Vector2(width, height);
        movie.MirrorOf = mirrorOf;
        movie.Picture = picture.GetComponent<MeshRenderer>();
        if (movie.Picture?.Material is { } material)
        {
            material.MainTexture = movie.Player.Texture;
        }

        return (root, movie);
    }

    private static SeekBar SeekBarOn(Canvas controls, MovieScreen movie, Palette palette)
    {
        var track = UiFactory.CreatePanel(SeekBarName, controls.Transform, new Vector2(BarWidth, 44), SceneKit.Shade(palette.Panel, 2.2f) with { A = 1f });
        track.RectTransform.AnchoredPosition = new Vector2(BarCentre, 40);
        var fill = UiFactory.CreatePanel("Played", track.Transform, new Vector2(0, 44), palette.Accent);
        fill.RaycastTarget = false;
        var marker = UiFactory.CreatePanel("Gaze mark", track.Transform, new Vector2(8, 64), Color.White);
        marker.RaycastTarget = false;
        var markerLabel = UiFactory.CreateText("Gaze time", track.Transform, new Vector2(300, 40), string.Empty, 28, palette.Text, TextAnchor.MiddleCenter);
        markerLabel.RaycastTarget = false;
        markerLabel.RectTransform.AnchoredPosition = new Vector2(0, -44);
        var bar = track.GameObject.AddComponent<SeekBar>();
        bar.screen = movie;
        bar.fill = fill.RectTransform;
        bar.marker = marker.RectTransform;
        bar.markerLabel = markerLabel;
        marker.GameObject.SetActive(false);
        return bar;
    }
}
