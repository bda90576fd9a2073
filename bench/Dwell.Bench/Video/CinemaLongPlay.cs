using System.Diagnostics;
using System.Globalization;

namespace Dwell.Bench.Video;

/// <summary>
/// Memory over a long play: the cinema scene playing the 720p video in a loop for the given minutes, with the
/// process's resident memory, the managed heap and the frame time printed every 30 seconds. Run under
/// xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Dwell.Bench -- --cinema-soak 10
/// </summary>
internal static class CinemaLongPlay
{
    public static void Measure(double minutes)
    {
        var video = BenchVideo.Ensure();
        var (host, device) = CinemaRun.Open(video);
        var clock = Stopwatch.StartNew();
        var nextReport = 0.0;
        long frames = 0;
        double frameMs = 0;
        using var process = Process.GetCurrentProcess();
        Console.WriteLine("minute  resident MB  managed MB  frame ms  pictures shown  state");
        while (clock.Elapsed.TotalMinutes < minutes)
        {
            var start = clock.Elapsed.TotalMilliseconds;
            CinemaRun.KeepPlaying(device);
            host.RunFrame(device, 1f / 60f);
            frameMs += clock.Elapsed.TotalMilliseconds - start;
            frames++;

            // About 60 frames a second, as a window with a 60 Hz display would run.
            var spare = (1000.0 / 60.0) - (clock.Elapsed.TotalMilliseconds - start);
            if (spare > 1)
            {
                Thread.Sleep((int)spare);
            }

            if (clock.Elapsed.TotalSeconds >= nextReport)
            {
                process.Refresh();
                var player = CinemaRun.Screen(device)!.Player;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clock.Elapsed.TotalMinutes,6:0.0}  {process.WorkingSet64 / 1048576.0,11:0.0}  {GC.GetTotalMemory(false) / 1048576.0,10:0.0}  {frameMs / Math.Max(1, frames),8:0.00}  {player.FramesShown,14}  {player.State}"));
                frames = 0;
                frameMs = 0;
                nextReport += 30;
            }
        }

        CinemaRun.Close(host, device);
    }
}
