using System.Numerics;
using Dwell.Engine;
using Raylib_cs;

namespace Dwell.Desktop.Rendering;

/// <summary>
/// Text in the world and on the screen with one font (DejaVu Sans when installed, raylib's own otherwise). World
/// text goes through the 2D text calls under a pushed matrix: font pixels (x right, y down) are scaled into the
/// object's x-y plane with y up, so it reads the right way round from the side the object faces away from.
/// </summary>
internal sealed class TextRenderer : IDisposable
{
    public const int BaseSize = 64;
    private const float ZSquash = 1e-4f;

    private static readonly string[] FontPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    ];

    private readonly bool _ownsFont;
    private bool _disposed;

    public TextRenderer()
    {
        var path = FontPaths.FirstOrDefault(File.Exists);
        if (path is not null)
        {
            // The UI font's set (Latin, Greek and Cyrillic letters that names use) plus the symbols the scenes use.
            int[] codepoints = [.. Engine.UI.Font.BaseCodepoints().Concat([0x2190, 0x2191, 0x2192, 0x2193, 0x25B6, 0x25BC, 0x2713]).Distinct().Order()];
            Font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            _ownsFont = Font.Texture.Id != 0;
        }

        if (!_ownsFont)
        {
            Font = Raylib.GetFontDefault();
        }
        else
        {
            var tex = Font.Texture;
            Raylib.GenTextureMipmaps(ref tex);
            Font = Font with { Texture = tex };
            Raylib.SetTextureFilter(Font.Texture, Raylib_cs.TextureFilter.Trilinear);
        }

        FontName = path is not null && _ownsFont ? Path.GetFileNameWithoutExtension(path) : "raylib default";
    }

    public Font Font { get; }

    public string FontName { get; }

    private float Size => _ownsFont ? BaseSize : Font.BaseSize;

    /// <summary>Width and height of <paramref name="text"/> with lines <paramref name="lineHeight"/> tall.</summary>
    public Vector2 Measure(string text, float lineHeight)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = text.Split('\n');
        var widest = 0f;
        foreach (var line in lines)
        {
            widest = MathF.Max(widest, Raylib.MeasureTextEx(Font, line, Size, 0f).X);
        }

        return new Vector2(widest * lineHeight / Size, lines.Length * lineHeight);
    }

    /// <summary>Draws a text mesh in the current 3D pass (batched: the caller flushes).</summary>
    public void DrawWorld(TextMesh text)
    {
        var lines = text.Text.Split('\n');
        var advance = Size * text.LineSpacing;
        var widths = new float[lines.Length];
        var block = 0f;
        for (var i = 0; i < lines.Length; i++)
        {
            widths[i] = Raylib.MeasureTextEx(Font, lines[i], Size, 0f).X;
            block = MathF.Max(block, widths[i]);
        }

        var height = (advance * (lines.Length - 1)) + Size;
        var (x0, y0) = AnchorOffset(text.Anchor, block, height);
        var scale = text.LineHeight / Size;
        var model = Matrix4x4.CreateScale(scale, -scale, ZSquash) * text.Transform.LocalToWorldMatrix;
        var color = GlMath.ToRaylib(text.Color);
        Rlgl.PushMatrix();
        GlMath.Mult(model);
        for (var i = 0; i < lines.Length; i++)
        {
            var x = text.Alignment switch
            {
                TextAlignment.Center => x0 + ((block - widths[i]) / 2f),
                TextAlignment.Right => x0 + block - widths[i],
                _ => x0,
            };
            Raylib.DrawTextEx(Font, lines[i], new Vector2(x, y0 + (i * advance)), Size, 0f, color);
        }

        Rlgl.PopMatrix();
    }

    /// <summary>Text of line height <paramref name="size"/> inside a rectangle; y grows downwards (screen) unless <paramref name="yUp"/>.</summary>
    public void DrawInRect(string text, Engine.Rect rect, float size, Engine.Color color, TextAnchor anchor, bool yUp)
    {
        var lines = text.Split('\n');
        var scale = size / Size;
        var block = 0f;
        foreach (var l in lines)
        {
            block = MathF.Max(block, Raylib.MeasureTextEx(Font, l, Size, 0f).X * scale);
        }

        var height = lines.Length * size;
        var col = (int)anchor % 3;
        var row = (int)anchor / 3;
        var x = rect.X + (col switch { 1 => (rect.Width - block) / 2f, 2 => rect.Width - block, _ => 0f });
        var yTop = row switch { 1 => (rect.Height - height) / 2f, 2 => rect.Height - height, _ => 0f };
        var c = GlMath.ToRaylib(color);
        if (!yUp)
        {
            for (var i = 0; i < lines.Length; i++)
            {
                Raylib.DrawTextEx(Font, lines[i], new Vector2(x, rect.Y + yTop + (i * size)), size, 0f, c);
            }

            return;
        }

        // y up: the rectangle's top is YMax; draw in font pixels flipped under a matrix.
        Rlgl.PushMatrix();
        GlMath.Mult(Matrix4x4.CreateScale(scale, -scale, ZSquash) * Matrix4x4.CreateTranslation(x, rect.YMax - yTop, 0f));
        for (var i = 0; i < lines.Length; i++)
        {
            Raylib.DrawTextEx(Font, lines[i], new Vector2(0f, i * Size), Size, 0f, c);
        }

        Rlgl.PopMatrix();
    }

    public void Dispose()
    {
        if (_ownsFont && !_disposed)
        {
            Raylib.UnloadFont(Font);
        }

        _disposed = true;
    }

    private static (float X, float Y) AnchorOffset(TextAnchor anchor, float width, float height)
    {
        var col = (int)anchor % 3;
        var row = (int)anchor / 3;
        return (col switch { 1 => -width / 2f, 2 => -width, _ => 0f }, row switch { 1 => -height / 2f, 2 => -height, _ => 0f });
    }
}
