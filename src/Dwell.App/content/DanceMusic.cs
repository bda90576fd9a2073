using Dwell.Engine;

namespace Dwell.App.Content;

/// <summary>
/// A loop of dance music made in code: eight bars at 120 beats a minute over A minor, F, C and G, with a kick on
/// every beat, a hi-hat between them, an eighth-note bass on the chord roots and a soft chord pad.
/// </summary>
public static class DanceMusic
{
    public const int BeatsPerMinute = 120;
    public const int Bars = 8;
    public const int SampleRate = 22050;

    /// <summary>Seconds of one beat.</summary>
    public const float Beat = 60f / BeatsPerMinute;

    // Root, third and fifth of each bar's chord, in hertz (A minor, F, C, G; twice).
    private static readonly float[][] Chords =
    [
        [220f, 261.63f, 329.63f],
        [174.61f, 220f, 261.63f],
        [261.63f, 329.63f, 392f],
        [196f, 246.94f, 293.66f],
    ];

    public static AudioClip Create()
    {
        var beats = Bars * 4;
        var length = (int)(beats * Beat * SampleRate);
        var data = new float[length];
        for (var i = 0; i < length; i++)
        {
            var t = i / (float)SampleRate;
            var beat = t / Beat;
            var inBeat = (beat - MathF.Floor(beat)) * Beat;
            var bar = (int)(beat / 4) % Chords.Length;
            var chord = Chords[bar];

            // Kick: a falling sine with a quick decay on every beat.
            var kick = MathF.Sin(2 * MathF.PI * (45f * inBeat + (75f / 18f * (1 - MathF.Exp(-18f * inBeat))))) * MathF.Exp(-9f * inBeat);

            // Hi-hat: bright noise half a beat after each kick.
            var offBeat = inBeat - (Beat / 2);
            var hat = offBeat >= 0 ? Noise(i) * MathF.Exp(-60f * offBeat) * 0.35f : 0f;

            // Bass: the chord's root an octave and a half down, plucked every eighth note.
            var eighth = (beat * 2) - MathF.Floor(beat * 2);
            var bassHz = chord[0] / 4f;
            var bass = Saw(t * bassHz) * MathF.Exp(-5f * eighth * Beat / 2f) * 0.35f;

            // Pad: the chord's three notes, swelling in over each bar.
            var inBar = (beat % 4) / 4f;
            var pad = 0f;
            foreach (var hz in chord)
            {
                pad += MathF.Sin(2 * MathF.PI * hz * t) + (0.3f * MathF.Sin(4 * MathF.PI * hz * t));
            }

            pad *= 0.06f * MathF.Min(1f, inBar * 4f) * (1f - (0.5f * inBar));
            data[i] = (kick * 0.55f) + hat + bass + pad;
        }

        // Short fades at the loop point so it does not click.
        var fade = SampleRate / 200;
        for (var i = 0; i < fade; i++)
        {
            data[i] *= i / (float)fade;
            data[length - 1 - i] *= i / (float)fade;
        }

        var peak = data.Max(MathF.Abs);
        for (var i = 0; i < length; i++)
        {
            data[i] *= 0.8f / peak;
        }

        return AudioClip.Create("dance loop", length, 1, SampleRate, data);
    }

    private static float Saw(float phase) => (2f * (phase - MathF.Floor(phase))) - 1f;

    /// <summary>White noise from a hash of the sample number: the same loop every time.</summary>
    private static float Noise(int n)
    {
        var x = (uint)n * 747796405u + 2891336453u;
        x = ((x >> (int)((x >> 28) + 4u)) ^ x) * 277803737u;
        x = (x >> 22) ^ x;
        return (x / (float)uint.MaxValue * 2f) - 1f;
    }
}
