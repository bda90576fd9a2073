/*
 * Drives VrGalleryPicker through the objects it puts in the scene. A test calls PickVideo with a
 * callback that collects answers, steps frames on a PlatformTestDevice, finds buttons by name and
 * invokes their clicks directly, without any gaze. A finished request must have given exactly one
 * answer, a path or null, and its GalleryPicker object must be gone. After a click, a frame is
 * stepped before the result is read.
 */
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Media;

namespace Dwell.Platform.Tests.Media;

public sealed class VrGalleryPickerTests : IClassFixture<TestVideos>
{
    private readonly TestVideos _videos;

    public VrGalleryPickerTests(TestVideos videos) => _videos = videos;

    [Fact]
    public void TheBrowserOpensAtOnceAndAChosenFileCompletesTheRequest()
    {
        using var t = new PlatformTestDevice();
        var picker = new VrGalleryPicker(t.Device, [new GalleryFolder("Videos", _videos.Folder)]);
        // A list and not a single variable, so that a request completed twice would show.
        var answers = new List<string?>();
        Assert.Equal(GalleryPermission.Granted, picker.PickVideo("Select a video", "video/*", answers.Add));
        t.Frame();
        // The browser opens on the list of gallery folders, so the first entry is the "Videos"
        // folder itself and not a file.
        Assert.StartsWith("Videos: ", Label(Button("Entry 0")), StringComparison.Ordinal);

        Button("Entry 0").OnClick.Invoke();
        t.Frame();
        Assert.Equal(_videos.Folder, picker.Browser.Folder);
        // Entry buttons are numbered by their place on the current page, so the index in
        // PageEntries is also the button's number. If the file were not on the page, the index
        // would be -1 and Button would fail with "Entry -1".
        var colours = picker.Browser.PageEntries.ToList().FindIndex(e => e.Name == "colours.avi");
        Assert.Contains("KB", Label(Button("Entry " + colours)), StringComparison.Ordinal);
        Button("Entry " + colours).OnClick.Invoke();
        t.Frame();

        Assert.Equal([_videos.Colours], answers);
        Assert.False(picker.IsOpen);
        Assert.Null(GameObject.Find("GalleryPicker"));
    }

    [Fact]
    public void CancelCompletesWithNoPath()
    {
        using var t = new PlatformTestDevice();
        var picker = new VrGalleryPicker(t.Device, [new GalleryFolder("Videos", _videos.Folder)]);
        var answers = new List<string?>();
        picker.PickVideo("Select a video", "video/*", answers.Add);
        t.Frame();
        Button(GalleryPickerView.CancelButton).OnClick.Invoke();
        t.Frame();
        // The cast makes this a list with one null in it: the callback must have been called once,
        // with no path.
        Assert.Equal([(string?)null], answers);
        Assert.Null(GameObject.Find("GalleryPicker"));
    }

    [Fact]
    public void LeavingTheSceneCancelsAnOpenRequest()
    {
        using var t = new PlatformTestDevice();
        // The scene needs a builder under this name before LoadScene can go to it.
        t.Device.Scenes.Register("Next", _ => new GameObject("next room"));
        var picker = new VrGalleryPicker(t.Device, [new GalleryFolder("Videos", _videos.Folder)]);
        var answers = new List<string?>();
        picker.PickVideo("Select a video", "video/*", answers.Add);
        t.Frame();
        t.Device.Scenes.LoadScene("Next");
        // Two frames are allowed for the change of scene and for the cancel that follows from it.
        t.Frame();
        t.Frame();
        Assert.Equal([(string?)null], answers);
        Assert.False(picker.IsOpen);
        Assert.Null(GameObject.Find("GalleryPicker"));
    }

    [Fact]
    public void AFileFromTheCommandLineAnswersTheFirstRequestOnTheNextFrame()
    {
        using var t = new PlatformTestDevice();
        var picker = new VrGalleryPicker(t.Device, [new GalleryFolder("Videos", _videos.Folder)], _videos.Yellow);
        var answers = new List<string?>();
        Assert.Equal(GalleryPermission.Granted, picker.PickVideo("Select a video", "video/*", answers.Add));
        // The answer must not come from inside PickVideo: the caller gets the permission back
        // first, and the path on the next frame.
        Assert.Empty(answers);
        t.Frame();
        Assert.Equal([_videos.Yellow], answers);

        // The next request shows the browser in that file's folder.
        picker.PickVideo("Select a video", "video/*", answers.Add);
        t.Frame();
        // No entry was clicked, so the browser itself must have opened in the folder of the file
        // given at the start.
        Assert.Equal(_videos.Folder, picker.Browser.Folder);
        Assert.NotNull(GameObject.Find("GalleryPicker"));
    }

    /// <summary>Paging and going up that lead nowhere take no dwell, and one entry is counted as one.</summary>
    [Fact]
    public void ButtonsThatLeadNowhereAreGreyedOut()
    {
        // This test adds files as it goes, so it uses a folder of its own; the fixture's folder is
        // shared with the other tests of the class.
        var folder = Directory.CreateTempSubdirectory("dwell-pages-").FullName;
        try
        {
            File.Copy(_videos.Colours, Path.Combine(folder, "only.avi"));
            using var t = new PlatformTestDevice();
            var picker = new VrGalleryPicker(t.Device, [new GalleryFolder("Videos", folder)]);
            picker.PickVideo("Select a video", "video/*", _ => { });

            // Each look is taken past the time in which buttons settle under the gaze.
            (bool Up, bool Previous, bool Next) Live()
            {
                for (var i = 0; i < 5; i++)
                {
                    t.Frame();
                }

                return (Button(GalleryPickerView.UpButton).Interactable, Button(GalleryPickerView.PreviousButton).Interactable, Button(GalleryPickerView.NextButton).Interactable);
            }

            // At the list of gallery folders there is nothing above, and its single entry fills
            // only one page.
            Assert.Equal((false, false, false), Live());

            Button("Entry 0").OnClick.Invoke();
            Assert.Equal((true, false, false), Live());
            Assert.Equal("Page 1 of 1, 1 entry", GameObject.Find("Status")!.GetComponent<Text>()!.Value);

            // With "only.avi" this makes PageSize + 1 entries, the smallest number that needs a
            // second page.
            for (var i = 0; i < GalleryBrowser.PageSize; i++)
            {
                File.Copy(_videos.Colours, Path.Combine(folder, $"more {i}.avi"));
            }

            // Going up and in again makes the browser list the folder with its new files.
            Button(GalleryPickerView.UpButton).OnClick.Invoke();
            t.Frame();
            Button("Entry 0").OnClick.Invoke();
            Assert.Equal((true, false, true), Live());
            Button(GalleryPickerView.NextButton).OnClick.Invoke();
            // The second page is the last, so the two paging buttons have changed places.
            Assert.Equal((true, true, false), Live());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Fails with the button's name when the object is missing or has no Button, where a plain
    /// lookup would end in a null reference.
    /// </summary>
    private static Button Button(string name) =>
        GameObject.Find(name)?.GetComponent<Button>() ?? throw new Xunit.Sdk.XunitException($"no button \"{name}\"");

    private static string Label(Button button) => button.GetComponentInChildren<Text>()!.Value;
}
