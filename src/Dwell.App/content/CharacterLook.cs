using Dwell.Engine;

namespace Dwell.App.Content;

public enum HairStyle
{
    Short,
    Long,
    Bun,
    Bald,
}

/// <summary>The colours and hair of one figure: the shirt in its own colour, the rest picked to go with it.</summary>
public sealed record CharacterLook(Color Shirt, Color Trousers, Color Skin, Color Hair, Color Shoes, HairStyle HairStyle)
{
    private static readonly Color[] SkinTones =
    [
        new(0.96f, 0.8f, 0.68f), new(0.87f, 0.67f, 0.52f), new(0.72f, 0.52f, 0.38f), new(0.55f, 0.38f, 0.27f), new(0.38f, 0.26f, 0.19f),
    ];

    private static readonly Color[] HairColours =
    [
        new(0.12f, 0.09f, 0.07f), new(0.35f, 0.22f, 0.12f), new(0.78f, 0.6f, 0.32f), new(0.6f, 0.25f, 0.12f), new(0.85f, 0.85f, 0.82f),
    ];

    /// <summary>
    /// A look for a figure of <paramref name="colour"/>: trousers a deep shade of it, skin, hair and its style
    /// chosen by the name, so figures of one colour still differ and the same name always looks the same.
    /// </summary>
    public static CharacterLook For(string name, Color colour)
    {
        ArgumentNullException.ThrowIfNull(name);
        var h = StableHash(name);
        var trousers = Color.Lerp(new Color(colour.R * 0.35f, colour.G * 0.35f, colour.B * 0.35f), new Color(0.12f, 0.14f, 0.22f), 0.5f);
        return new CharacterLook(
            colour,
            trousers,
            SkinTones[h % (uint)SkinTones.Length],
            HairColours[(h / 7) % (uint)HairColours.Length],
            new Color(0.16f, 0.14f, 0.13f),
            (HairStyle)((h / 53) % 3));
    }

    /// <summary>FNV-1a over the name: the same on every run, unlike the string's own hash.</summary>
    private static uint StableHash(string s)
    {
        var h = 2166136261u;
        foreach (var ch in s)
        {
            h = unchecked((h ^ ch) * 16777619u);
        }

        return h;
    }
}
