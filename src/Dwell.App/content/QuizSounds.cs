using Dwell.Engine;

namespace Dwell.App.Content;

/// <summary>The quiz race's three sounds, synthesised: a rising chime, a low buzz and a short blip.</summary>
public static class QuizSounds
{
    private const int Rate = 22050;

    /// <summary>Two rising notes, a fifth apart, with a soft bell-like decay.</summary>
    public static AudioClip Correct() => Notes("QuizCorrect", [(659.25f, 0.11f), (987.77f, 0.22f)], bell: true);

    /// <summary>A falling, slightly rough buzz.</summary>
    public static AudioClip Wrong()
    {
        var n = (int)(0.38f * Rate);
        var data = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var hz = 196f - (70f * t / 0.38f);
            phase += hz / Rate;
            var saw = (float)(2.0 * (phase - Math.Floor(phase + 0.5)));
            var square = MathF.Sign(MathF.Sin((float)(2.0 * Math.PI * phase)));
            data[i] = 0.22f * Envelope(i, n) * ((0.6f * saw) + (0.4f * square));
        }

        return AudioClip.Create("QuizWrong", n, 1, Rate, data);
    }

    /// <summary>A quick high blip that announces a new question.</summary>
    public static AudioClip Question() => Notes("QuizQuestion", [(1318.5f, 0.07f)], bell: true);

    private static AudioClip Notes(string name, (float Hertz, float Seconds)[] notes, bool bell)
    {
        var total = notes.Sum(x => (int)(x.Seconds * Rate));
        var data = new float[total];
        var at = 0;
        foreach (var (hz, seconds) in notes)
        {
            var n = (int)(seconds * Rate);
            for (var i = 0; i < n; i++)
            {
                var t = (float)i / Rate;
                var decay = bell ? MathF.Exp(-t * 9f) : 1f;
                var tone = MathF.Sin(2f * MathF.PI * hz * t) + (0.25f * MathF.Sin(4f * MathF.PI * hz * t));
                data[at + i] = 0.3f * decay * Envelope(i, n) * tone;
            }

            at += n;
        }

        return AudioClip.Create(name, total, 1, Rate, data);
    }

    /// <summary>Short fades at both ends so the sound does not click.</summary>
    private static float Envelope(int i, int n)
    {
        var fade = Rate / 200;
        return Math.Min(1f, Math.Min((float)i / fade, (float)(n - 1 - i) / fade));
    }
}
