/*
 * Checks three promises of the device log: the text format of the file sink, a single message for
 * repeated quits, and the bounded list of recent lines. Each test creates its own device, and the
 * first two also pass in a sink whose output they read back.
 */
using Dwell.Engine;

namespace Dwell.Engine.Tests.Core;

public sealed class DeviceLogTests
{
    /// <summary>
    /// A fixed clock in the UTC zone makes the expected time text independent of the machine's
    /// clock and time zone.
    /// </summary>
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    [Fact]
    public void AFileLineCarriesTheTimeOfDayItWasWritten()
    {
        var path = Path.Combine(Path.GetTempPath(), $"dwell-log-{Guid.NewGuid():N}.log");
        try
        {
            using (var sink = new FileLogSink(path, new FixedTime(new DateTimeOffset(2026, 12, 25, 6, 7, 8, 9, TimeSpan.Zero))))
            {
                // The device is declared inside the sink's block, so it is disposed first and the
                // sink afterwards, before the file is read.
                using var device = new Device(new DeviceOptions { Name = "d", LogSinks = [sink] });
                device.Log.Warning("careful");
            }

            Assert.Equal(["06:07:08.009 WARN  careful"], File.ReadAllLines(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void QuittingAgainLogsNothingMore()
    {
        var capture = new CaptureLogSink();
        using var device = new Device(new DeviceOptions { Name = "d", LogSinks = [capture] });
        device.Application.Quit();
        device.Application.Quit();
        Assert.True(device.Application.QuitRequested);
        Assert.Single(capture.Messages, m => m == "Application.Quit");
    }

    [Fact]
    public void TheRecentLinesAreTheLatestOldestFirst()
    {
        using var device = new Device(new DeviceOptions { Name = "d" });
        for (var i = 0; i < DeviceLog.RecentCapacity + 5; i++)
        {
            device.Log.Info($"line {i}");
        }

        var recent = device.Log.RecentLines;
        Assert.Equal(DeviceLog.RecentCapacity, recent.Count);
        Assert.Equal("line 5", recent[0].Message);
        Assert.Equal($"line {DeviceLog.RecentCapacity + 4}", recent[^1].Message);
    }
}
