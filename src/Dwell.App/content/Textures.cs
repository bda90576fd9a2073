/*
 * Paints two kinds of texture pixel by pixel from arithmetic alone: a numbered sheet of coloured
 * cells and a plank floor. Each public method builds a new texture on every call, fills it and
 * applies it once after the last pixel; nothing is cached here, so a caller that wants to share
 * one must keep it.
 */
using Dwell.Engine;

namespace Dwell.App.Content;

/// <summary>Textures made in code.</summary>
public static class Textures
{
    /// <summary>A sheet of <paramref name="columns"/> x <paramref name="rows"/> cells, each a different hue with a bar marking its number.</summary>
    public static Texture2D Sheet(int columns, int rows, int cellPixels = 32, string name = "sheet")
    {
        var texture = new Texture2D(columns * cellPixels, rows * cellPixels) { Name = name, Filter = TextureFilter.Point };
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                var index = (r * columns) + c;
                // Dividing by the cell count keeps the hue below 1, so the last cell does not wrap
                // round to the first one's red.
                var hue = index / (float)(columns * rows);
                var fill = Hue(hue);
                for (var y = 0; y < cellPixels; y++)
                {
                    for (var x = 0; x < cellPixels; x++)
                    {
                        var edge = x < 2 || y < 2 || x >= cellPixels - 2 || y >= cellPixels - 2;

                        // Bars along the bottom count the cell: one bar for cell 0, two for cell 1...
                        var bar = y > cellPixels * 0.65f && y < cellPixels * 0.85f && (x / 4) % 2 == 0 && x / 8 <= index && x > 3;
                        texture.SetPixel((c * cellPixels) + x, (r * cellPixels) + y, edge ? Color.Black : bar ? Color.White : fill);
                    }
                }
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>A wooden floor of planks.</summary>
    public static Texture2D Planks(int size = 128)
    {
        var texture = new Texture2D(size, size) { Name = "planks" };
        for (var y = 0; y < size; y++)
        {
            var plank = y / 16;
            for (var x = 0; x < size; x++)
            {
                var grain = 0.05f * MathF.Sin((x * 0.15f) + (plank * 1.7f)) + (plank % 2 == 0 ? 0.04f : -0.02f);
                // Each row of planks is 16 pixels high, and its end joints shift by 37 in a period
                // of 96: row 0 has them at x = 0 and 96, row 1 at x = 59.
                var seam = y % 16 == 0 || ((x + (plank * 37)) % 96) == 0;
                var c = seam ? new Color(0.35f, 0.2f, 0.1f) : new Color(0.78f + grain, 0.55f + grain, 0.32f + grain);
                texture.SetPixel(x, y, c);
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Red, green and blue are clamped ramps peaking at h = 0, 1/3 and 2/3; scaling into 0.25 to
    /// 0.95 keeps fills distinct from the black edge and white bars.
    /// </summary>
    private static Color Hue(float h)
    {
        var r = Math.Clamp(MathF.Abs((h * 6f) - 3f) - 1f, 0f, 1f);
        var g = Math.Clamp(2f - MathF.Abs((h * 6f) - 2f), 0f, 1f);
        var b = Math.Clamp(2f - MathF.Abs((h * 6f) - 4f), 0f, 1f);
        return new Color(0.25f + (0.7f * r), 0.25f + (0.7f * g), 0.25f + (0.7f * b));
    }
}
