using Dwell.Desktop.Input;
using Dwell.Engine;

namespace Dwell.Desktop.Tests.Input;

public sealed class KeyEdgeTests
{
    /// <summary>One frame of a key: held before, held now, pressed since the last frame; the edges a behaviour reads.</summary>
    [Theory]
    [InlineData(false, false, true, true, true, false)] // a tap between two frames: down and up in the same frame
    [InlineData(false, true, true, true, false, true)] // pressed and still held
    [InlineData(true, true, false, false, false, true)] // held on
    [InlineData(true, false, false, false, true, false)] // released
    [InlineData(true, true, true, true, true, true)] // let go and pressed again between two frames
    [InlineData(false, false, false, false, false, false)] // untouched
    public void AKeysFrameGivesEveryEdgeThatHappenedBetweenTwoFrames(bool heldBefore, bool downNow, bool pressed, bool expectDown, bool expectUp, bool expectHeld)
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetKey(Key.F5, heldBefore);
        input.BeginFrame();
        RaylibInput.ApplyKey(input, Key.F5, downNow, pressed);
        Assert.Equal(expectDown, input.GetKeyDown(Key.F5));
        Assert.Equal(expectUp, input.GetKeyUp(Key.F5));
        Assert.Equal(expectHeld, input.GetKey(Key.F5));
    }
}
