/*
 * Opening a file walks its RIFF chunks once and keeps only where each picture lies, so no pixels
 * are read until a frame is asked for. Open hands the stream to Read, which has Walk gather stream
 * descriptions and numbered data chunks, picks the first video stream, checks its format and turns
 * that stream's chunks into the frame list. ReadFrame then seeks to one entry and converts it row
 * by row. It moves the shared file position and fills the shared row buffer, so calls on one
 * instance must not overlap. The instance owns the file from a successful Open until Dispose.
 */
using System.Buffers.Binary;
using System.Text;

namespace Dwell.Platform.Media;

/// <summary>
/// The picture stream of an uncompressed AVI file (24- or 32-bit RGB frames), read frame by frame: enough for
/// the in-process player to play real files on the device clock. Compressed streams are refused by name.
/// </summary>
public sealed class AviFile : IDisposable
{
    private readonly FileStream _file;
    /// <summary>
    /// Offset points at the pixels, past the 8-byte chunk header; Read fills the list in file order
    /// after construction.
    /// </summary>
    private readonly List<(long Offset, int Size)> _frames = [];
    private readonly byte[] _row;
    private readonly int _bitsPerPixel;
    private readonly bool _bottomUp;

    private AviFile(FileStream file, int width, int height, int bitsPerPixel, bool bottomUp, double framesPerSecond, bool hasSound)
    {
        _file = file;
        Width = width;
        Height = height;
        _bitsPerPixel = bitsPerPixel;
        _bottomUp = bottomUp;
        FramesPerSecond = framesPerSecond;
        HasSound = hasSound;
        // Must come last: Stride is computed from Width and _bitsPerPixel, set above.
        _row = new byte[Stride];
    }

    public int Width { get; }

    public int Height { get; }

    public double FramesPerSecond { get; }

    public bool HasSound { get; }

    public int FrameCount => _frames.Count;

    public double Duration => FrameCount / FramesPerSecond;

    /// <summary>
    /// Bytes of one stored row, padded to a multiple of 4: 5 pixels at 24 bits take 15 bytes, and
    /// (15 + 3) &amp; ~3 gives 16.
    /// </summary>
    private int Stride => ((Width * (_bitsPerPixel / 8)) + 3) & ~3;

    /// <summary>Opens <paramref name="path"/>; an <see cref="InvalidDataException"/> says why a file is refused.</summary>
    public static AviFile Open(string path)
    {
        var file = File.OpenRead(path);
        try
        {
            return Read(file, System.IO.Path.GetFileName(path));
        }
        catch
        {
            // On a refusal the caller gets no AviFile to dispose, so the stream is closed here.
            file.Dispose();
            throw;
        }
    }

    /// <summary>Writes frame <paramref name="index"/> as RGBA (rows from the top) into <paramref name="rgba"/>.</summary>
    public void ReadFrame(int index, Span<byte> rgba)
    {
        var (offset, size) = _frames[index];
        // A longer chunk passes and its surplus is ignored; a shorter one would run on into the
        // next chunk's bytes.
        if (size < Stride * Height)
        {
            throw new InvalidDataException($"frame {index} holds {size} bytes, {Stride * Height} expected");
        }

        _file.Position = offset;
        var step = _bitsPerPixel / 8;
        for (var r = 0; r < Height; r++)
        {
            _file.ReadExactly(_row);
            // Bottom-up files store the lowest row first: with Height 3, stored row 0 goes to
            // output row 2.
            var y = _bottomUp ? Height - 1 - r : r;
            var line = rgba.Slice(y * Width * 4, Width * 4);
            for (var x = 0; x < Width; x++)
            {
                // Stored pixels run blue, green, red, so the ends are swapped; a 32-bit pixel's
                // fourth byte is ignored and the output is opaque.
                line[(x * 4) + 0] = _row[(x * step) + 2];
                line[(x * 4) + 1] = _row[(x * step) + 1];
                line[(x * 4) + 2] = _row[x * step];
                line[(x * 4) + 3] = 255;
            }
        }
    }

    public void Dispose() => _file.Dispose();

    private static AviFile Read(FileStream file, string name)
    {
        Span<byte> head = stackalloc byte[12];
        if (file.Read(head) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("AVI "u8))
        {
            throw new InvalidDataException($"{name} is not an AVI file");
        }

        var streams = new List<(string Type, byte[] Format, double Rate)>();
        var chunks = new List<(string Id, long Offset, int Size)>();
        var moviFound = false;
        Walk(file, 12, file.Length, streams, chunks, ref moviFound);
        var video = streams.FindIndex(s => s.Type == "vids");
        if (video < 0)
        {
            throw new InvalidDataException($"No video track in {name}");
        }

        var format = streams[video].Format;
        // 40 bytes is the size of a BITMAPINFOHEADER; the fixed offsets read below rely on it.
        if (format.Length < 40)
        {
            throw new InvalidDataException($"{name} has a broken picture format");
        }

        var width = BinaryPrimitives.ReadInt32LittleEndian(format.AsSpan(4));
        var height = BinaryPrimitives.ReadInt32LittleEndian(format.AsSpan(8));
        var bits = BinaryPrimitives.ReadInt16LittleEndian(format.AsSpan(14));
        var compression = BinaryPrimitives.ReadUInt32LittleEndian(format.AsSpan(16));
        if (compression != 0 || bits is not (24 or 32))
        {
            throw new InvalidDataException($"{name} is compressed ({Encoding.ASCII.GetString(format, 16, 4).TrimEnd('\0')}, {bits} bits); only uncompressed RGB plays here");
        }

        if (width <= 0 || height == 0 || width > 8192 || Math.Abs(height) > 8192)
        {
            throw new InvalidDataException($"{name} has an impossible picture size {width}x{height}");
        }

        var rate = streams[video].Rate;
        // The sign of the height gives the row order, positive meaning bottom-up. A missing rate
        // becomes 25, which also keeps Duration from dividing by zero.
        var avi = new AviFile(file, width, Math.Abs(height), bits, height > 0, rate > 0 ? rate : 25, streams.Exists(s => s.Type == "auds"));
        // Data chunks carry their stream's index as two digits: for stream 1, "01db" and "01dc"
        // are kept and "01wb" is passed over.
        var prefix = video.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        foreach (var (id, offset, size) in chunks)
        {
            if (id.StartsWith(prefix, StringComparison.Ordinal) && (id.EndsWith("db", StringComparison.Ordinal) || id.EndsWith("dc", StringComparison.Ordinal)))
            {
                avi._frames.Add((offset, size));
            }
        }

        if (!moviFound || avi._frames.Count == 0)
        {
            throw new InvalidDataException($"{name} holds no pictures");
        }

        return avi;
    }

    /// <summary>
    /// Scans the chunks between start and end, recursing into lists; every level adds to the same
    /// two collections.
    /// </summary>
    private static void Walk(FileStream file, long start, long end, List<(string Type, byte[] Format, double Rate)> streams, List<(string Id, long Offset, int Size)> chunks, ref bool moviFound)
    {
        Span<byte> head = stackalloc byte[12];
        var at = start;
        // A stream's header (strh) comes before its format (strf), so type and rate wait here
        // until the format completes the entry.
        string? pendingType = null;
        double pendingRate = 0;
        while (at + 8 <= end)
        {
            // Set afresh each round, since the branches below leave the position in different
            // places.
            file.Position = at;
            file.ReadExactly(head[..8]);
            var id = Encoding.ASCII.GetString(head[..4]);
            var size = BinaryPrimitives.ReadInt32LittleEndian(head[4..8]);
            // Ends this level at a size that is negative or overruns the range by more than one
            // byte; what was gathered so far stays.
            if (size < 0 || at + 8 + size > end + 1)
            {
                break;
            }

            var body = at + 8;
            if (id == "LIST" && size >= 4)
            {
                file.ReadExactly(head[..4]);
                var type = Encoding.ASCII.GetString(head[..4]);
                if (type == "movi")
                {
                    moviFound = true;
                }

                Walk(file, body + 4, body + size, streams, chunks, ref moviFound);
            }
            else if (id == "strh" && size >= 32)
            {
                var strh = new byte[size];
                file.ReadExactly(strh);
                pendingType = Encoding.ASCII.GetString(strh, 0, 4);
                var scale = BinaryPrimitives.ReadUInt32LittleEndian(strh.AsSpan(20));
                var rate = BinaryPrimitives.ReadUInt32LittleEndian(strh.AsSpan(24));
                // Frames per second as a fraction: 30000 / 1001 gives about 29.97; a zero scale
                // gives 0, which Read replaces.
                pendingRate = scale > 0 ? rate / (double)scale : 0;
            }
            else if (id == "strf" && pendingType is not null)
            {
                var strf = new byte[Math.Min(size, 1024)];
                file.ReadExactly(strf);
                streams.Add((pendingType, strf, pendingRate));
                pendingType = null;
            }
            else if (id.Length == 4 && char.IsAsciiDigit(id[0]) && char.IsAsciiDigit(id[1]))
            {
                chunks.Add((id, body, size));
            }

            // Chunks start on even offsets: a 5-byte body is followed by one pad byte that its
            // size leaves out.
            at = body + size + (size & 1);
        }
    }
}
