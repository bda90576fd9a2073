/*
 * Copies the window's framebuffer into a native raylib image, then either exports it to a file or
 * converts it to a managed RGBA array. DesktopHost.RunFrame reaches both paths through its
 * callback, after the frame is drawn and before EndDrawing presents it.
 */
using Dwell.Engine;
using Raylib_cs;

namespace Dwell.Desktop.Hosting;

/// <summary>Writes what the window shows to a PNG: read back after flushing the batch (TakeScreenshot drops folders).</summary>
public static class Screenshot
{
    public static bool SaveScreen(string path, DeviceLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        // raylib queues draws in a batch; without this flush the latest ones would be missing from
        // the picture.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            // raylib picks the format from the file extension and reports failure by its result,
            // not an exception.
            if (!Raylib.ExportImage(image, full))
            {
                log.Error($"Error in Screenshot ()\ncould not write {full}");
                return false;
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Error in Screenshot ()\n{path}: {ex.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The window's pixels as RGBA rows from the top (tests look at these).</summary>
    public static unsafe ScreenPixels ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // The span only views native memory, so ToArray must copy it before the image is
            // unloaded; four bytes a pixel holds because of the conversion above.
            var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            return new ScreenPixels(bytes, image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

/// <summary>A picture read back from the window: RGBA rows from the top.</summary>
public sealed class ScreenPixels(byte[] rgba, int width, int height)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public ReadOnlySpan<byte> Rgba => rgba;

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Rows are stored one after another: with Width 10, pixel (3, 2) starts at (2 * 10 +
            // 3) * 4 = 92.
            var i = ((y * Width) + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }
}
