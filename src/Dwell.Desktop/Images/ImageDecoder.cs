using Dwell.Engine;
using Raylib_cs;

namespace Dwell.Desktop.Images;

/// <summary>
/// Decodes PNG, JPEG and GIF bytes into engine textures (the first frame of a GIF). A failure gives no texture and
/// one log line naming the image.
/// </summary>
public sealed class ImageDecoder : IImageDecoder
{
    private static readonly (byte[] Magic, string Type)[] Signatures =
    [
        ([0x89, 0x50, 0x4E, 0x47], ".png"),
        ([0xFF, 0xD8, 0xFF], ".jpg"),
        ([0x47, 0x49, 0x46, 0x38], ".gif"),
    ];

    /// <summary>The file type raylib needs (with its dot), from the bytes' signature; null when unknown.</summary>
    public static string? Detect(ReadOnlySpan<byte> data)
    {
        foreach (var (magic, type) in Signatures)
        {
            if (data.StartsWith(magic))
            {
                return type;
            }
        }

        return null;
    }

    public unsafe Engine.Texture2D? Decode(byte[] data, string name, DeviceLog log)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(log);
        var type = Detect(data);
        if (type is null)
        {
            log.Warning($"image: cannot decode \"{name}\": not a PNG, JPEG or GIF ({data.Length} bytes)");
            return null;
        }

        var image = Raylib.LoadImageFromMemory(type, data);
        if (image.Data is null || image.Width <= 0 || image.Height <= 0)
        {
            log.Warning($"image: cannot decode \"{name}\": broken {type[1..].ToUpperInvariant()} data ({data.Length} bytes)");
            return null;
        }

        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var texture = new Engine.Texture2D(image.Width, image.Height) { Name = name };
            texture.SetPixels(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
            return texture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
