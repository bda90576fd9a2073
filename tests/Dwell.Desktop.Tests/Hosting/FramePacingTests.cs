using Dwell.Desktop.Hosting;

namespace Dwell.Desktop.Tests.Hosting;

public sealed class FramePacingTests
{
    [Theory]
    [InlineData(0, 60, false, 60)] // follows the display
    [InlineData(0, 144, false, 144)]
    [InlineData(0, 0, false, 60)] // a virtual display reports no rate
    [InlineData(0, 1000, false, 60)] // nor a believable one
    [InlineData(30, 144, false, 30)] // the setting caps it
    [InlineData(5, 60, false, 10)] // within 10 to 1000
    [InlineData(5000, 60, false, 1000)]
    [InlineData(0, 60, true, 10)] // hidden or minimised: a trickle
    [InlineData(240, 60, true, 10)]
    public void TheLoopHoldsTheDisplaysRateTheSettingOrATrickleWhenIdle(int maxFps, int displayHz, bool idle, int expected) =>
        Assert.Equal(expected, FramePacing.TargetFps(maxFps, displayHz, idle));
}
