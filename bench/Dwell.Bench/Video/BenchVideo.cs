/*
 * Ensure returns the path of an encoded clip, making it only when no usable copy is in the temp
 * folder. It has the AVI writer call Paint for the pictures, runs the raw file through a libvlc
 * transcode, then deletes the raw file.
 */
using Dwell.Testing;
using LibVLCSharp.Shared;

namespace Dwell.Bench.Video;

/// <summary>
/// The benchmark's video: four seconds of 1280 x 720 at 30 frames a second with sound, moving colour bars over a
/// shaded field, written uncompressed by the tests' AVI writer and encoded to H.264 by libvlc. Kept in the temp
/// folder between runs.
/// </summary>
internal static class BenchVideo
{
    public const int Width = 1280;
    public const int Height = 720;
    public const int Frames = 120;

    public static string Ensure()
    {
        var folder = Path.Combine(Path.GetTempPath(), "dwell-bench");
        Directory.CreateDirectory(folder);
        var mp4 = Path.Combine(folder, "bars-720p30.mp4");
        // A file of 10,000 bytes or less is treated as a failed encode and made again.
        if (File.Exists(mp4) && new FileInfo(mp4).Length > 10_000)
        {
            return mp4;
        }

        var raw = Path.Combine(folder, "bars-720p30.avi");
        AviWriter.Write(raw, Width, Height, 30, Frames, Paint, soundHertz: 330f);
        Core.Initialize();
        using (var vlc = new LibVLC("--aout=adummy", "--quiet"))
        using (var media = new Media(vlc, raw, FromType.FromPath))
        {
            // Doubled braces are literal braces in an interpolated string; only the destination
            // path is filled in.
            media.AddOption($":sout=#transcode{{vcodec=h264,venc=x264{{preset=veryfast,crf=23,keyint=30}},acodec=mp4a,ab=96,channels=1}}:std{{access=file,mux=mp4,dst={mp4}}}");
            using var player = new MediaPlayer(media);
            using var done = new ManualResetEventSlim();
            player.EndReached += (_, _) => done.Set();
            // An error ends the wait too; the check for the file below then decides.
            player.EncounteredError += (_, _) => done.Set();
            player.Play();
            done.Wait(TimeSpan.FromMinutes(3));
        }

        File.Delete(raw);
        if (!File.Exists(mp4))
        {
            throw new InvalidOperationException("libvlc wrote no H.264 file");
        }

        return mp4;
    }

    private static void Paint(int frame, Span<byte> rgb)
    {
        var t = frame / 30.0;
        for (var y = 0; y < Height; y++)
        {
            // Runs from 0.1 to 1.0 down the picture and drifts with time.
            var shade = 0.55 + (0.45 * Math.Sin((y * 6.28 / Height) + t));
            for (var x = 0; x < Width; x++)
            {
                var i = ((y * Width) + x) * 3;
                // Bars are 160 pixels wide and move 8 pixels a frame: x = 100 in frame 10 gives
                // 180 / 160, bar 1.
                var band = (int)((x + (frame * 8)) / (Width / 8.0)) % 8;
                var grain = ((x * 7) + (y * 13) + (frame * 31)) % 23;
                // The bar's three bits choose bright or dark for each channel. The largest value
                // is (220 + 22) * 1.0 = 242, so the cast to byte does not overflow.
                rgb[i] = (byte)((((band & 1) != 0 ? 220 : 40) + grain) * shade);
                rgb[i + 1] = (byte)((((band & 2) != 0 ? 200 : 50) + grain) * shade);
                rgb[i + 2] = (byte)((((band & 4) != 0 ? 210 : 60) + grain) * shade);
            }
        }
    }
}
