/*
 * Follows a video from the gallery picker to the player: the request made on entering the scene,
 * the logged permission and path, and the location that is loaded. Each test sets up a CinemaRoom,
 * whose answers callback runs before the scene loads and so decides what the first, automatic
 * request gets. Later picks queue an answer and call OnPickV, then run frames until the result has
 * arrived. Click presses the controls' buttons by name.
 */
using Dwell.Platform.Media;

namespace Dwell.App.Tests.Cinema;

public sealed class PickVDOMovieTests(CinemaVideos videos) : IClassFixture<CinemaVideos>
{
    [Fact]
    public void EnteringTheSceneOpensThePickerWithoutAClick()
    {
        // No answer is queued, so the request stays pending and the picker can still be seen open
        // after the frame.
        using var room = new CinemaRoom();
        room.Run(1);
        Assert.Equal([("Select a video", "video/*")], room.Picker.Requests);
        Assert.True(room.Picker.IsOpen);
        Assert.Contains("Permission result: Granted", room.Log.Messages);
    }

    [Theory]
    [InlineData(GalleryPermission.Granted)]
    [InlineData(GalleryPermission.Denied)]
    [InlineData(GalleryPermission.ShouldAsk)]
    public void ThePermissionStateIsLoggedByName(GalleryPermission permission)
    {
        using var room = new CinemaRoom(answers: p => p.Permission = permission);
        room.Run(1);
        Assert.Contains("Permission result: " + permission, room.Log.Messages);
    }

    [Fact]
    public void AnAbsolutePathWithSpacesAndOtherLettersGoesToThePlayerUnescaped()
    {
        using var room = new CinemaRoom(answers: p => p.Enqueue(videos.Scope));
        room.Run(3);
        Assert.Contains("Video path: " + videos.Scope, room.Log.Messages);
        // The path is absolute and brings its own slash, which makes three after "file:". Its name
        // holds spaces, accented letters and a "#"; escaping would turn a space into %20, and the
        // location would no longer equal the plain path.
        Assert.Equal("file://" + videos.Scope, room.Screen.Movie.LoadedLocation);
        Assert.StartsWith("file:///", room.Screen.Movie.LoadedLocation, StringComparison.Ordinal);
        Assert.Contains(" ", room.Screen.Movie.LoadedLocation, StringComparison.Ordinal);
        Assert.Equal(MovieState.Playing, room.Player.State);
        Assert.Equal(videos.Scope, room.Player.Path);
    }

    [Fact]
    public void CancellingLogsAnEmptyPathAndKeepsWhatThereWas()
    {
        // A queued null is a cancelled pick. It logs the prefix with nothing behind it and loads
        // nothing.
        using var room = new CinemaRoom(answers: p => p.Enqueue(null));
        room.Run(3);
        Assert.Contains("Video path: ", room.Log.Messages);
        Assert.Null(room.Screen.Movie.LoadedLocation);
        Assert.Equal(MovieState.Empty, room.Player.State);

        room.Picker.Enqueue(videos.Wide);
        room.Screen.Picker.OnPickV();
        room.Run(30);
        room.Picker.Enqueue(null);
        room.Screen.Picker.OnPickV();
        room.Run(30);
        // Comparing whole messages counts the two cancelled picks and skips the line for the video
        // picked in between, which has a path after the prefix.
        Assert.Equal(2, room.Log.Messages.Count(m => m == "Video path: "));
        Assert.Equal(videos.Wide, room.Player.Path);
        Assert.Equal(MovieState.Playing, room.Player.State);
    }

    [Fact]
    public void PickingAgainWhileAVideoPlaysReplacesIt()
    {
        using var room = new CinemaRoom(answers: p => p.Enqueue(videos.Wide));
        room.Play(0.5);
        Assert.Equal(MovieState.Playing, room.Player.State);
        room.Picker.Enqueue(videos.Square);
        room.Screen.Picker.OnPickV();
        room.Run(2);
        Assert.Equal(videos.Square, room.Player.Path);
        // The texture has the new video's size, 40 x 30 instead of 64 x 36, so its frames are
        // shown and not only its path. The two requests are the scene's own and the one made here.
        Assert.Equal((40, 30), (room.Player.Texture.Width, room.Player.Texture.Height));
        Assert.Equal(2, room.Picker.Requests.Count);
    }

    [Fact]
    public void TheButtonsPlayPauseAndStop()
    {
        using var room = new CinemaRoom(answers: p => p.Enqueue(videos.Wide));
        room.Play(0.5);
        Click(room, "Pause");
        // Read after the frame that Click runs, when the pause has taken effect. From then on the
        // time has to stay exactly equal, with no tolerance.
        var held = room.Player.Time;
        room.Play(0.5);
        Assert.Equal((MovieState.Paused, held), (room.Player.State, room.Player.Time));

        Click(room, "Play");
        room.Play(0.5);
        Assert.True(room.Player.Time > held);

        Click(room, "Stop");
        Assert.Equal((MovieState.Stopped, 0.0), (room.Player.State, room.Player.Time));
    }

    private static void Click(CinemaRoom room, string button)
    {
        // Single throws if no button or more than one has the name, so a renamed control fails
        // here. Invoking OnClick skips the gaze and dwell that would normally lead to it.
        var target = room.Screen.Controls.GameObject.GetComponentsInChildren<Engine.UI.Button>().Single(b => b.Name == button);
        target.OnClick.Invoke();
        room.Run(1);
    }
}
