/*
 * Turns a player id into pixels and a PNG without storing anything. Pixels hashes the id and
 * spends the hash in fixed places: byte 0 on hue, byte 1 on saturation, bytes 2 and 3 on the
 * pattern. Changing any of these changes every player's picture.
 */
using System.Security.Cryptography;
using System.Text;

namespace Dwell.Platform.Server;

/// <summary>
/// A player's generated picture: a mirrored 5 x 5 pattern in a colour of its own on a light ground,
/// derived from the player id, so the same player always gets the same picture.
/// </summary>
internal static class AvatarImage
{
    public const int Size = 64;
    private const int Cells = 5;
    private const int Margin = 7;

    public static byte[] Png(string playerId) => PngEncoder.Encode(Size, Size, Pixels(playerId));

    public static byte[] Pixels(string playerId)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(playerId));
        var hue = hash[0] / 255f * 360f;
        var (r, g, b) = FromHsv(hue, 0.55f + (hash[1] / 255f * 0.35f), 0.75f);
        var rgba = new byte[Size * Size * 4];
        // (64 - 14) / 5 = 10 pixels, so the pattern covers 7 to 56 on both axes.
        var cell = (Size - (2 * Margin)) / Cells;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var i = ((y * Size) + x) * 4;
                var cx = (x - Margin) / cell;
                var cy = (y - Margin) / cell;
                // Division rounds toward zero, so x = 3 also gives cx = 0; the margin test keeps
                // it out.
                var inside = x >= Margin && y >= Margin && cx < Cells && cy < Cells;
                // Columns 0 to 4 read bits 0, 1, 2, 1, 0 of their row, giving the mirror; the
                // highest index is 14.
                var on = inside && Bit(hash, (cy * 3) + Math.Min(cx, Cells - 1 - cx));
                rgba[i] = on ? r : (byte)240;
                rgba[i + 1] = on ? g : (byte)240;
                rgba[i + 2] = on ? b : (byte)240;
                rgba[i + 3] = 255;
            }
        }

        return rgba;
    }

    private static bool Bit(byte[] hash, int index) => (hash[2 + (index / 8)] & (1 << (index % 8))) != 0;

    private static (byte R, byte G, byte B) FromHsv(float h, float s, float v)
    {
        var c = v * s;
        var x = c * (1 - Math.Abs((h / 60f % 2) - 1));
        var m = v - c;
        // Hash byte 255 gives hue 360, which lands in the last case with x = 0: the same red as
        // hue 0.
        var (r, g, b) = (h / 60f) switch
        {
            < 1 => (c, x, 0f),
            < 2 => (x, c, 0f),
            < 3 => (0f, c, x),
            < 4 => (0f, x, c),
            < 5 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return ((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255));
    }
}
