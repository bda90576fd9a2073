namespace Dwell.Engine;

/// <summary>Recognises the image formats the hosts decode by their first bytes.</summary>
public static class ImageSignature
{
    public static bool IsPng(ReadOnlySpan<byte> data) =>
        data.Length >= 8 && data[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    public static bool IsGif(ReadOnlySpan<byte> data) => data.Length >= 6 && (data[..6].SequenceEqual("GIF87a"u8) || data[..6].SequenceEqual("GIF89a"u8));

    public static bool IsImage(ReadOnlySpan<byte> data) => IsPng(data) || IsJpeg(data) || IsGif(data);

    /// <summary>The file type with its dot, as image decoders want it (".png"), or empty.</summary>
    public static string FileType(ReadOnlySpan<byte> data) =>
        IsPng(data) ? ".png" : IsJpeg(data) ? ".jpg" : IsGif(data) ? ".gif" : string.Empty;
}
