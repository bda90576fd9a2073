/*
 * Checks how a shot's size and scene name are validated, and that the desktop test scene can be
 * built and stepped on a device alone, without a host window.
 */
using Dwell.App.Cli;
using Dwell.App.Scenes;

namespace Dwell.App.Tests.Cli;

public sealed class ShotArgumentsTests
{
    /// <summary>
    /// The rows pin the edges: 16 is the smallest side shown to pass and 15 is refused, 9000 is too
    /// large, a capital X also separates, and a third part is an error.
    /// </summary>
    [Theory]
    [InlineData("1280x720", true, 1280, 720)]
    [InlineData("640X480", true, 640, 480)]
    [InlineData("16x16", true, 16, 16)]
    [InlineData("15x100", false, 0, 0)]
    [InlineData("9000x100", false, 0, 0)]
    [InlineData("-5x100", false, 0, 0)]
    [InlineData("1280", false, 0, 0)]
    [InlineData("axb", false, 0, 0)]
    [InlineData("1280x720x3", false, 0, 0)]
    [InlineData("", false, 0, 0)]
    public void SizeIsWidthByHeight(string text, bool ok, int width, int height)
    {
        Assert.Equal(ok, WindowRun.TryParseSize(text, out var w, out var h));
        // The sizes are compared only after a successful parse, so the zeros in the refused rows
        // assert nothing.
        if (ok)
        {
            Assert.Equal((width, height), (w, h));
        }
    }

    [Fact]
    public void UnknownSceneIsRefusedBeforeAnyWindowOpens()
    {
        var error = new StringWriter();
        // Console.Error belongs to the whole process, so the finally block puts it back even when
        // the assertion fails.
        var saved = Console.Error;
        Console.SetError(error);
        try
        {
            var code = WindowRun.Shot(new Platform.Settings(_ => null), "NoSuchScene", new FileInfo(Path.Combine(Path.GetTempPath(), "never.png")), stereo: false, frames: 1, size: "320x200");
            Assert.Equal(DwellCommand.UsageError, code);
        }
        finally
        {
            Console.SetError(saved);
        }

        Assert.Contains("NoSuchScene", error.ToString(), StringComparison.Ordinal);
        // The message must also name a scene that exists, not just repeat the refused name.
        Assert.Contains(DesktopTestScene.Name, error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void TestSceneBuildsHeadlessWithAHeadCameraAndAReticle()
    {
        using var device = WindowRun.CreateDevice("scene");
        device.Scenes.LoadNow(DesktopTestScene.Name);
        // A few frames run first, so the checks see a scene that has been stepped and not only
        // loaded.
        device.Run(3);
        using (device.Enter())
        {
            Assert.NotNull(Engine.Camera.Main);

            // The gaze reticle rides on the head camera, drawn on the reticle layer.
            Assert.Contains(Engine.Camera.Main!.GetComponentsInChildren<Engine.MeshRenderer>(), r => r.SortingLayerName == Engine.MeshRenderer.ReticleSortingLayer);
        }
    }
}
