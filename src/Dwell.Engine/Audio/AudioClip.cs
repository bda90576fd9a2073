/*
 * Holds a sound's samples in one interleaved array and hands them out as spans, copies or a WAV
 * image. Create checks the format and fills the array, and Tone computes a sine wave and goes
 * through Create. Offsets and lengths are counted in frames, so they are multiplied by Channels to
 * reach an array index. SetData overwrites samples in place and raises Version, but the clip's
 * size and format stay fixed.
 */
namespace Dwell.Engine;

/// <summary>Sound as PCM samples in memory (floats -1 to 1, channels interleaved), made in code.</summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        _samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    /// <param name="lengthSamples">Frames (one sample per channel each).</param>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, ReadOnlySpan<float> data = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        var samples = new float[lengthSamples * channels];
        // Extra data is cut off, and missing data leaves the rest of the array at zero, which is
        // silence.
        data[..Math.Min(data.Length, samples.Length)].CopyTo(samples);
        return new AudioClip(name, samples, channels, frequency);
    }

    /// <summary>A sine tone with short fades so it does not click.</summary>
    public static AudioClip Tone(string name, float hertz, float seconds, float amplitude = 0.5f, int frequency = 44100)
    {
        var n = Math.Max(1, (int)(seconds * frequency));
        var data = new float[n];
        // A fade lasts 1/200 of a second: 220 samples at 44100.
        var fade = Math.Max(1, frequency / 200);
        for (var i = 0; i < n; i++)
        {
            // The smaller of the two ramps wins, so the first and last samples are 0 and sample
            // 110 of a 220-sample fade is at half level. A tone shorter than two fades never
            // reaches full amplitude.
            var env = Math.Min(1f, Math.Min((float)i / fade, (float)(n - 1 - i) / fade));
            data[i] = amplitude * env * MathF.Sin(2f * MathF.PI * hertz * i / frequency);
        }

        return Create(name, n, 1, frequency, data);
    }

    public string Name { get; set; }

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Frames in the clip.</summary>
    public int Samples => _samples.Length / Channels;

    public float Length => (float)Samples / Frequency;

    /// <summary>Grows when the samples change, so outputs reload the clip.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<float> Data => _samples;

    public bool GetData(Span<float> into, int offsetSamples)
    {
        var start = offsetSamples * Channels;
        // A negative start turns into a huge unsigned number, so one comparison rejects both ends.
        // A start exactly at the end passes and copies nothing.
        if ((uint)start > (uint)_samples.Length)
        {
            return false;
        }

        // A longer destination is filled only as far as the clip goes; the remainder keeps its old
        // contents.
        var n = Math.Min(into.Length, _samples.Length - start);
        _samples.AsSpan(start, n).CopyTo(into);
        return true;
    }

    public bool SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        var start = offsetSamples * Channels;
        if ((uint)start > (uint)_samples.Length)
        {
            return false;
        }

        var n = Math.Min(data.Length, _samples.Length - start);
        data[..n].CopyTo(_samples.AsSpan(start));
        // Rises on each accepted call, even one that copied no samples.
        Version++;
        return true;
    }

    /// <summary>The clip as a 16-bit PCM WAV file, the form audio libraries load from memory.</summary>
    public byte[] ToWav()
    {
        var dataBytes = _samples.Length * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms);
        // Writing a byte span adds no length prefix, unlike writing a string, which would corrupt
        // the header.
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)Channels);
        w.Write(Frequency);
        // Bytes per second, with two bytes per sample: 44100 mono gives 88200.
        w.Write(Frequency * Channels * 2);
        w.Write((short)(Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in _samples)
        {
            // Full scale 1 becomes 32767 and -1 becomes -32767; louder samples are clamped, since
            // the cast to short would otherwise wrap them to the opposite sign.
            w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767));
        }

        w.Flush();
        return ms.ToArray();
    }
}
