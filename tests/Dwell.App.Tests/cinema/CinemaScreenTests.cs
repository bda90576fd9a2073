/*
 * Plays the fixture's videos in a CinemaRoom and checks what its screen shows: picture shape,
 * status text, timeline, resume position and controls. The scene opens the picker by itself, so
 * the first file is queued through the room's answers callback, before the scene loads; later
 * files are queued and then picked with OnPickV. After each action some frames are run, because
 * the effects are read from the running scene. The video files are shared by the tests of this
 * class, while each test builds a room of its own.
 */
using System.Numerics;
using Dwell.App.Shell;
using Dwell.Platform.Media;

namespace Dwell.App.Tests.Cinema;

public sealed class CinemaScreenTests(CinemaVideos videos) : IClassFixture<CinemaVideos>
{
    /// <summary>
    /// The video is scaled until the first side meets the screen. At 40 x 30 the height limits it,
    /// giving 1.8 * 40 / 30 = 2.4 wide; at 84 x 36 the width does, giving 3.2 * 36 / 84, about 1.37
    /// high. Names stand in for paths because this data is static, while the files belong to a
    /// fixture instance.
    /// </summary>
    public static TheoryData<string, float, float> Shapes => new()
    {
        // video, Picture width and height on a 3.2 x 1.8 m screen
        { "wide", 3.2f, 1.8f },
        { "square", 2.4f, 1.8f },
        { "scope", 3.2f, 3.2f * 36f / 84f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ThePictureKeepsTheVideosShapeInsideTheScreen(string video, float width, float height)
    {
        var path = video switch { "wide" => videos.Wide, "square" => videos.Square, _ => videos.Scope };
        using var room = new CinemaRoom(answers: p => p.Enqueue(path));
        room.Run(3);
        var scale = room.Screen.Movie.Picture!.Transform.LocalScale;
        Assert.Equal(width, scale.X, 3);
        Assert.Equal(height, scale.Y, 3);
    }

    [Fact]
    public void TheScreenSaysWhatIsWrongAndTheFramesShowTheVideosColours()
    {
        // The folder exists but this file was never written, so the pick itself succeeds and the
        // load fails. One frame in, the screen still reports that nothing is loaded; the failure
        // shows within the next two.
        using var room = new CinemaRoom(answers: p => p.Enqueue(Path.Combine(videos.Folder, "gone.avi")));
        room.Run(1);
        Assert.Equal(MovieStatus.NothingLoaded, room.Screen.Status.ScreenText);
        room.Run(2);
        Assert.StartsWith("File not found: ", room.Screen.Status.ScreenText, StringComparison.Ordinal);

        room.Picker.Enqueue(videos.Wide);
        room.Screen.Picker.OnPickV();
        room.Run(2);
        Assert.Equal(string.Empty, room.Screen.Status.ScreenText);
        // (32, 18) is the middle of the 64 x 36 frame, and the video's first second is red.
        Assert.Equal(Engine.Color.FromBytes(255, 0, 0, 255), room.Player.Texture.GetPixel(32, 18));
        Assert.Same(room.Player.Texture, room.Screen.Movie.Picture!.Material!.MainTexture);
    }

    [Fact]
    public void ADwellOnTheTimelineJumpsToThatPoint()
    {
        using var room = new CinemaRoom(answers: p => p.Enqueue(videos.Wide));
        room.Run(3);
        var bar = room.Screen.SeekBar;
        var rect = bar.GetComponent<Engine.UI.RectTransform>()!;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        // Corners 0 and 1 are the ends of the left edge and 2 and 3 those of the right, so the two
        // averages are points at half height on either end of the bar.
        var left = (corners[0] + corners[1]) / 2f;
        var right = (corners[2] + corners[3]) / 2f;
        Assert.Equal(0f, bar.FractionAt(left)!.Value, 2);
        Assert.Equal(0.75f, bar.FractionAt(Vector3.Lerp(left, right, 0.75f))!.Value, 2);
        // Half a bar's length beyond the left end gives null, not a fraction clamped to 0.
        Assert.Null(bar.FractionAt(left + ((left - right) * 0.5f)));

        bar.SeekTo(0.75f);
        room.Run(1);
        // 0.75 of the three seconds is 2.25, and the range leaves room for the frame that runs
        // after the seek. Blue starts at 2 seconds, so the pixel below shows that the picture
        // moved along with the clock.
        Assert.InRange(room.Player.Time, 2.2, 2.4);
        Assert.Equal(Engine.Color.FromBytes(0, 0, 255, 255), room.Player.Texture.GetPixel(32, 18));
    }

    [Fact]
    public void TheResumePositionIsKeptPerFileAndForgottenAtTheEnd()
    {
        // A name of its own keeps saved positions apart from other tests. The file lies in the
        // fixture's folder and goes when that is deleted.
        var prefs = Path.Combine(videos.Folder, "prefs-" + Guid.NewGuid().ToString("N") + ".json");
        using var room = new CinemaRoom(prefs, p => p.Enqueue(videos.Long));
        // Six of the twelve seconds are played, then the pause stores the position under a key
        // made from the path. The range allows half a second either way.
        room.Play(6);
        room.Screen.Picker.OnPause();
        room.Run(1);
        var left = room.Device.Preferences.GetFloat(MovieResume.KeyFor(videos.Long));
        Assert.InRange(left, 5.5f, 6.5f);

        room.Picker.Enqueue(videos.Long);
        // The scene is built anew with a new player, so the position can only come from the
        // preferences. The answer has to be queued before the reload, which opens the picker
        // again.
        room.Reload();
        room.Run(3);
        Assert.InRange(room.Player.Time, left - 0.05, left + 0.1);
        Assert.Contains(room.Log.Messages, m => m.StartsWith("video: resuming long.avi at 0:0", StringComparison.Ordinal));

        // Another file starts at its own beginning.
        room.Picker.Enqueue(videos.Wide);
        room.Screen.Picker.OnPickV();
        room.Run(2);
        Assert.InRange(room.Player.Time, 0, 0.1);

        room.Picker.Enqueue(videos.Long);
        room.Screen.Picker.OnPickV();
        // Resumed near 6 seconds, 8 more pass the end at 12. Reaching it removes the key, so the
        // next viewing would start from the beginning.
        room.Play(8);
        Assert.Equal(MovieState.Ended, room.Player.State);
        Assert.False(room.Device.Preferences.HasKey(MovieResume.KeyFor(videos.Long)));
    }

    /// <summary>The controls say what plays, whether it is heard, and grey what cannot run now.</summary>
    [Theory]
    [InlineData("wide", false, MovieStatus.NoSoundTrack)]
    [InlineData("tone", false, MovieStatus.NoSoundDevice)]
    [InlineData("tone", true, MovieStatus.SoundOn)]
    public void TheControlsTellWhetherTheVideoIsHeardAndGreyWhatCannotRun(string video, bool soundDevice, string sound)
    {
        // Any name but "wide" selects the video with a sound track. The rows thus separate a file
        // without sound from a device without sound.
        var path = video == "wide" ? videos.Wide : videos.Sounding;
        using var room = new CinemaRoom(answers: p => p.Enqueue(path), soundDevice: soundDevice);
        room.Run(3);
        var status = room.Screen.Status;
        Assert.Equal(Path.GetFileName(path) + sound, status.title!.Value);
        // The order is play, pause, stop. While the video plays only Play is greyed, and after the
        // stop below the three are reversed.
        Assert.Equal((false, true, true), (status.playButton!.Interactable, status.pauseButton!.Interactable, status.stopButton!.Interactable));

        room.Screen.Picker.OnStop();
        room.Run(1);
        Assert.Equal(Path.GetFileName(path) + "  (stopped)" + sound, status.title.Value);
        Assert.Equal((true, false, false), (status.playButton.Interactable, status.pauseButton.Interactable, status.stopButton.Interactable));
    }

    /// <summary>Nothing on the controls reaches past their panel: the file, the bar, the clock and the buttons.</summary>
    [Fact]
    public void EveryPartOfTheControlsLiesInsideTheirPanel()
    {
        using var room = new CinemaRoom(answers: p => p.Enqueue(videos.Long));
        room.Run(3);
        var controls = room.Screen.Controls;
        var panel = controls.Transform.Find("Background")!.GetComponent<Engine.UI.RectTransform>()!;
        // Only active direct children of the controls count, without the background panel that
        // serves as the measure. The parts nested inside a button are left out.
        var parts = controls.GameObject.GetComponentsInChildren<Engine.UI.RectTransform>()
            .Where(r => r != panel && r.GameObject.ActiveInHierarchy && r.Transform.Parent == controls.Transform).ToList();
        // Keeps the loop below from passing on an empty or shrunken list, should the filter above
        // stop matching.
        Assert.True(parts.Count >= 7, $"{parts.Count} parts on the controls");
        var corners = new Vector3[4];
        foreach (var part in parts)
        {
            part.GetWorldCorners(corners);
            foreach (var corner in corners)
            {
                // Corners are brought from the world into the panel's own space, so the position
                // and tilt of the controls in the room do not matter to the flat containment test.
                var local = panel.Transform.InverseTransformPoint(corner);
                Assert.True(panel.Rect.Contains(new Vector2(local.X, local.Y)), $"\"{part.GameObject.Name}\" reaches outside the controls at ({local.X:0}, {local.Y:0})");
            }
        }
    }
}
