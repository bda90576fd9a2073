/*
 * Writes the file front to back as nested RIFF chunks: a header list with one stream list for each
 * stream, a movi list holding the frames and sound, then an index of those chunks. A chunk's size
 * comes before its body, so Reserve writes a zero there and Patch goes back to fill it in; List
 * and Chunk wrap that pair around a body. Patch moves the stream position, so the output must be
 * seekable. Solid makes a paint callback for Write.
 */
using System.Buffers.Binary;
using System.Text;

namespace Dwell.Testing;

/// <summary>
/// Writes small uncompressed AVI files for the player tests: 24-bit RGB frames (written bottom-up as BGR, the
/// way the format stores them) and, when asked, a 16-bit PCM sound track interleaved one chunk per frame.
/// </summary>
internal static class AviWriter
{
    private const int AviHasIndex = 0x10;
    private const int KeyFrame = 0x10;

    /// <summary>
    /// Writes <paramref name="frames"/> frames of <paramref name="width"/> x <paramref name="height"/>;
    /// <paramref name="paint"/> fills frame n as RGB bytes, rows from the top. With <paramref name="soundHertz"/>
    /// a mono 22050 Hz sine tone of that pitch goes along.
    /// </summary>
    public static void Write(string path, int width, int height, int framesPerSecond, int frames, Action<int, Span<byte>> paint, float? soundHertz = null)
    {
        const int sampleRate = 22050;
        // Rows are padded to a multiple of 4 bytes: a width of 5 takes 15 bytes and is stored as
        // 16.
        var stride = ((width * 3) + 3) & ~3;
        var frameBytes = stride * height;
        // At 30 frames a second this is 735 samples, or 1470 bytes of sound with each frame.
        var samplesPerFrame = sampleRate / framesPerSecond;
        var audioBytes = samplesPerFrame * 2;
        var streams = soundHertz is null ? 1 : 2;

        using var file = File.Create(path);
        using var w = new BinaryWriter(file, Encoding.ASCII);
        w.Write("RIFF"u8);
        var riffSize = Reserve(w);
        w.Write("AVI "u8);

        w.Write("LIST"u8);
        var hdrlSize = Reserve(w);
        w.Write("hdrl"u8);
        w.Write("avih"u8);
        // The header's fixed length: ten 4-byte numbers and 16 reserved bytes, so nothing has to
        // be patched.
        w.Write(56);
        // Microseconds per frame, 40000 at 25 frames a second.
        w.Write(1_000_000 / framesPerSecond);
        w.Write((frameBytes + audioBytes) * framesPerSecond);
        w.Write(0);
        w.Write(AviHasIndex);
        w.Write(frames);
        w.Write(0);
        w.Write(streams);
        w.Write(frameBytes);
        w.Write(width);
        w.Write(height);
        w.Write(new byte[16]);

        List("strl", w, () =>
        {
            Chunk(w, "strh", () =>
            {
                w.Write("vids"u8);
                w.Write("DIB "u8);
                w.Write(0);
                w.Write(0);
                w.Write(0);
                // Scale 1, then the rate: rate divided by scale is the frames per second.
                w.Write(1);
                w.Write(framesPerSecond);
                w.Write(0);
                w.Write(frames);
                w.Write(frameBytes);
                w.Write(-1);
                w.Write(0);
                w.Write((short)0);
                w.Write((short)0);
                w.Write((short)width);
                w.Write((short)height);
            });
            Chunk(w, "strf", () =>
            {
                w.Write(40);
                w.Write(width);
                // A positive height declares the rows bottom-up, which the frame loop below has to
                // match.
                w.Write(height);
                w.Write((short)1);
                w.Write((short)24);
                w.Write(0);
                w.Write(frameBytes);
                w.Write(0);
                w.Write(0);
                w.Write(0);
                w.Write(0);
            });
        });

        if (soundHertz is not null)
        {
            List("strl", w, () =>
            {
                Chunk(w, "strh", () =>
                {
                    w.Write("auds"u8);
                    w.Write(0);
                    w.Write(0);
                    w.Write(0);
                    w.Write(0);
                    // Scale and rate are in bytes here: 44100 / 2 gives 22050 samples a second.
                    w.Write(2);
                    w.Write(sampleRate * 2);
                    w.Write(0);
                    w.Write(samplesPerFrame * frames);
                    w.Write(audioBytes);
                    w.Write(-1);
                    w.Write(2);
                    w.Write(new byte[8]);
                });
                Chunk(w, "strf", () =>
                {
                    // PCM, one channel, then the sample rate, bytes per second, bytes per sample,
                    // bits per sample and no extra data.
                    w.Write((short)1);
                    w.Write((short)1);
                    w.Write(sampleRate);
                    w.Write(sampleRate * 2);
                    w.Write((short)2);
                    w.Write((short)16);
                    w.Write((short)0);
                });
            });
        }

        // Closes the header list before movi starts, so that movi is its sibling and not its
        // child.
        Patch(w, hdrlSize);

        w.Write("LIST"u8);
        var moviSize = Reserve(w);
        // Index offsets count from the movi tag, so this is taken before writing it; the first
        // frame gets offset 4.
        var moviStart = file.Position;
        w.Write("movi"u8);
        var index = new List<(string Id, int Offset, int Size)>();
        var rgb = new byte[width * height * 3];
        // Reused for each row; the padding at its end is never written to and stays zero.
        var row = new byte[stride];
        var audio = new byte[audioBytes];
        for (var f = 0; f < frames; f++)
        {
            // Pixels the callback leaves alone come out black instead of keeping the last frame's
            // colour.
            Array.Clear(rgb);
            paint(f, rgb);
            index.Add(("00db", (int)(file.Position - moviStart), frameBytes));
            w.Write("00db"u8);
            // The size is known beforehand, and frame and sound sizes are both even, so these
            // chunks need neither Patch nor a pad byte.
            w.Write(frameBytes);
            for (var y = height - 1; y >= 0; y--)
            {
                for (var x = 0; x < width; x++)
                {
                    var s = ((y * width) + x) * 3;
                    row[(x * 3) + 0] = rgb[s + 2];
                    row[(x * 3) + 1] = rgb[s + 1];
                    row[(x * 3) + 2] = rgb[s];
                }

                w.Write(row);
            }

            if (soundHertz is { } hz)
            {
                for (var i = 0; i < samplesPerFrame; i++)
                {
                    // Time counts from the start of the film and not of the chunk, so the sine
                    // runs on without a click between frames.
                    var t = ((f * samplesPerFrame) + i) / (double)sampleRate;
                    var v = (short)(Math.Sin(2 * Math.PI * hz * t) * 8000);
                    BinaryPrimitives.WriteInt16LittleEndian(audio.AsSpan(i * 2), v);
                }

                index.Add(("01wb", (int)(file.Position - moviStart), audioBytes));
                w.Write("01wb"u8);
                w.Write(audioBytes);
                w.Write(audio);
            }
        }

        // Patched before the index is written, so movi's size leaves the index out.
        Patch(w, moviSize);
        w.Write("idx1"u8);
        // An entry is 16 bytes: id, flags, offset and size, 4 each.
        w.Write(index.Count * 16);
        foreach (var (id, offset, size) in index)
        {
            w.Write(Encoding.ASCII.GetBytes(id));
            // Each frame is stored whole, so every entry can be marked as a key frame.
            w.Write(KeyFrame);
            w.Write(offset);
            w.Write(size);
        }

        // Comes last because the outer size covers all that follows it, index included.
        Patch(w, riffSize);
    }

    /// <summary>A frame of one colour, as RGB bytes.</summary>
    public static Action<int, Span<byte>> Solid(Func<int, (byte R, byte G, byte B)> colorOfFrame) => (f, rgb) =>
    {
        var (r, g, b) = colorOfFrame(f);
        for (var i = 0; i < rgb.Length; i += 3)
        {
            rgb[i] = r;
            rgb[i + 1] = g;
            rgb[i + 2] = b;
        }
    };

    private static void List(string type, BinaryWriter w, Action body)
    {
        w.Write("LIST"u8);
        var size = Reserve(w);
        w.Write(Encoding.ASCII.GetBytes(type));
        body();
        Patch(w, size);
    }

    private static void Chunk(BinaryWriter w, string id, Action body)
    {
        w.Write(Encoding.ASCII.GetBytes(id));
        var size = Reserve(w);
        body();
        Patch(w, size);
    }

    /// <summary>
    /// Returns where the size field starts, which is what Patch needs.
    /// </summary>
    private static long Reserve(BinaryWriter w)
    {
        var at = w.BaseStream.Position;
        w.Write(0);
        return at;
    }

    private static void Patch(BinaryWriter w, long sizeAt)
    {
        // The size leaves out the pad byte that keeps the next chunk on an even offset.
        var end = w.BaseStream.Position;
        w.BaseStream.Position = sizeAt;
        // The 4 takes off the size field itself. A body of 5 bytes gets size 5 and then one zero
        // byte; the position goes back to the end first, so that byte lands after the body.
        w.Write((int)(end - sizeAt - 4));
        w.BaseStream.Position = end;
        if (((end - sizeAt - 4) & 1) == 1)
        {
            w.Write((byte)0);
        }
    }
}
