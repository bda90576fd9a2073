/*
 * Feeds small hand-built images to ImageDecoder and checks pixels, or for broken data the missing
 * texture and the single log line. PNGs are assembled by Png, which frames each chunk with a
 * length and a Crc32 checksum; the GIF and JPEG are fixed byte arrays. Decode runs each case with
 * a log sink of its own, so the line counts belong to that image alone.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Dwell.Desktop.Images;
using Dwell.Engine;

namespace Dwell.Desktop.Tests.Images;

/// <summary>Decoding needs no window: these run everywhere. The images are written here, byte by byte.</summary>
public sealed class ImageDecoderTests
{
    [Fact]
    public void DecodesPng()
    {
        // Rows run from the top: red and green, then blue and half-transparent white. Blue at (0,
        // 1) shows that y counts downwards.
        var (texture, log) = Decode(Png(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128]), "tiles.png");
        Assert.NotNull(texture);
        Assert.Equal((2, 2), (texture!.Width, texture.Height));
        Assert.Equal(Color.Red, texture.GetPixel(0, 0));
        Assert.Equal(Color.Green, texture.GetPixel(1, 0));
        Assert.Equal(Color.Blue, texture.GetPixel(0, 1));
        Assert.Equal(128 / 255f, texture.GetPixel(1, 1).A, 3);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void DecodesGif()
    {
        var (texture, _) = Decode(Gif, "two.gif");
        Assert.NotNull(texture);
        Assert.Equal((2, 1), (texture!.Width, texture.Height));
        Assert.Equal(Color.Red, texture.GetPixel(0, 0));
        Assert.Equal(Color.Blue, texture.GetPixel(1, 0));
    }

    [Fact]
    public void DecodesJpeg()
    {
        var (texture, _) = Decode(Jpeg, "grey.jpg");
        Assert.NotNull(texture);
        Assert.Equal((1, 1), (texture!.Width, texture.Height));
        var c = texture.GetPixel(0, 0);
        // The block decodes to the mid level 128; two steps either way leave room for a decoder's
        // rounding.
        Assert.InRange(c.R * 255f, 126f, 130f);
        Assert.Equal(c.R, c.B, 3);
    }

    /// <summary>
    /// The cut PNG keeps 40 bytes: 8 of signature, 25 of header chunk and 7 of the pixel chunk,
    /// which ends inside its type name. The last case is WebP data under a .png name, so the
    /// extension alone must not decide.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "empty.png", [] },
        { "notes.txt", "hello, not an image"u8.ToArray() },
        { "cut.png", [.. Png(4, 4, new byte[64]).Take(40)] },
        { "webp.png", "RIFF\0\0\0\0WEBPVP8 "u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenImageGivesNoTextureAndOneLine(string name, byte[] data)
    {
        var (texture, log) = Decode(data, name);
        Assert.Null(texture);
        var line = Assert.Single(log.Lines);
        Assert.Contains(name, line.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The device is disposed on return, but the sink is a separate object and can still be read by
    /// the caller.
    /// </summary>
    private static (Engine.Texture2D? Texture, CaptureLogSink Log) Decode(byte[] data, string name)
    {
        var sink = new CaptureLogSink();
        using var device = new Device(new DeviceOptions { LogSinks = [sink] });
        return (new ImageDecoder().Decode(data, name, device.Log), sink);
    }

    /// <summary>
    /// Needs width × height × 4 bytes, with rows from the top and no padding.
    /// </summary>
    private static byte[] Png(int width, int height, byte[] rgba)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Width takes bytes 0 to 3 and height 4 to 7. The last three stay zero: standard
        // compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(ms, "IHDR", header);
        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, because that writes out the last
        // data and the checksum; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                // For a width of 2, row 1 starts at byte 8 and is 8 bytes long.
                z.Write(rgba, y * width * 4, width * 4);
            }
        }

        Chunk(ms, "IDAT", raw.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();

        // The length counts the data only, while the checksum covers type and data. IEND therefore
        // has length 0 but a checksum over its four letters.
        static void Chunk(Stream s, string type, byte[] data)
        {
            var len = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            s.Write(len);
            var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            s.Write(body);
            var crc = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(body));
            s.Write(crc);
        }
    }

    /// <summary>
    /// The CRC-32 that PNG requires, worked bit by bit from the lowest: it starts from all ones and
    /// is inverted at the end. A decoder that verifies checksums would reject the chunks without
    /// either step.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return ~crc;
    }

    /// <summary>2 × 1, palette red and blue; LZW codes clear, 0, 1, end at 3 bits.</summary>
    private static readonly byte[] Gif =
    [
        .. "GIF89a"u8, 2, 0, 1, 0, 0x80, 0, 0,
        255, 0, 0, 0, 0, 255,
        0x2C, 0, 0, 0, 0, 2, 0, 1, 0, 0,
        2, 2, 0x44, 0x0A, 0,
        0x3B,
    ];

    /// <summary>
    /// 1 × 1 grey baseline JPEG: quantisation all ones, one-symbol Huffman tables (DC category 0, AC end of
    /// block), so the only block is flat at the mid level 128.
    /// </summary>
    private static readonly byte[] Jpeg =
    [
        0xFF, 0xD8,
        0xFF, 0xDB, 0x00, 0x43, 0x00, .. Enumerable.Repeat((byte)1, 64),
        0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x00, 0x01, 0x00, 0x01, 0x01, 0x01, 0x11, 0x00,
        0xFF, 0xC4, 0x00, 0x14, 0x00, 0x01, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x00,
        0xFF, 0xC4, 0x00, 0x14, 0x10, 0x01, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x00,
        0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00,
        0x3F,
        0xFF, 0xD9,
    ];
}
