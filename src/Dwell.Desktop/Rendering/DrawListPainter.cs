using System.Numerics;
using Dwell.Desktop.Hosting;
using Dwell.Engine;
using Dwell.Engine.UI;
using Raylib_cs;

namespace Dwell.Desktop.Rendering;

/// <summary>
/// Paints the UI: world-space canvases inside the 3D pass, overlay canvases and the immediate-mode GUI over the
/// finished view, and the host's own overlay lists.
/// </summary>
internal sealed class DrawListPainter
{
    private const float ZSquash = 1e-4f;
    private const int CornerPoints = 7;
    private readonly TextRenderer _text;
    private readonly GpuTextureCache _textures;
    private readonly Stack<Engine.Rect> _clips = new();

    public DrawListPainter(TextRenderer text, GpuTextureCache textures)
    {
        _text = text;
        _textures = textures;
    }

    /// <summary>A world canvas: canvas units, y up, placed by its matrix. Painted in order without writing depth.</summary>
    public void DrawWorldCanvas(UiCanvasDrawData canvas)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.PushMatrix();
        GlMath.Mult(canvas.CanvasToWorld);
        foreach (var c in canvas.Commands)
        {
            if (c.Kind == UiDrawKind.Quad && c.Texture is null && (c.CornerRadius > 0f || c.Softness > 0f))
            {
                RoundedQuad(c.Min, c.Max, c.CornerRadius, c.Softness, c.Color);
            }
            else if (c.Kind == UiDrawKind.Quad)
            {
                Quad(c.Min.X, c.Min.Y, c.Max.X, c.Max.Y, c.Uv, c.Color, c.Texture, yUp: true);
            }
            else if (c.Text is not null)
            {
                TextLine(c.Text, c.Min, c.FontSize, c.Color, yUp: true);
            }
        }

        Rlgl.PopMatrix();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>An overlay canvas over the window: screen = canvas × scale + offset, from the bottom left. Drawn square and without shadows (a screen-wide fade must reach the corners).</summary>
    public void DrawOverlayCanvas(UiCanvasDrawData canvas, float screenHeight)
    {
        Vector2 ToScreen(Vector2 p)
        {
            var s = (p * canvas.OverlayScale) + canvas.OverlayOffset;
            return new Vector2(s.X, screenHeight - s.Y);
        }

        foreach (var c in canvas.Commands)
        {
            if (c.Kind == UiDrawKind.Quad)
            {
                var a = ToScreen(c.Min);
                var b = ToScreen(c.Max);
                Quad(a.X, b.Y, b.X, a.Y, c.Uv, c.Color, c.Texture, yUp: false);
            }
            else if (c.Text is not null)
            {
                TextLine(c.Text, ToScreen(c.Min), c.FontSize * canvas.OverlayScale, c.Color, yUp: false);
            }
        }

        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The immediate-mode GUI's commands, in pixels from the top left.</summary>
    public void DrawImmediate(IReadOnlyList<GuiDrawCommand> commands)
    {
        foreach (var c in commands)
        {
            var r = c.Rect;
            switch (c.Kind)
            {
                case GuiDrawKind.Rect:
                    Quad(r.X, r.Y, r.XMax, r.YMax, new Engine.Rect(0, 0, 1, 1), c.Color, c.Texture, yUp: false);
                    break;
                case GuiDrawKind.Frame:
                    Raylib.DrawRectangleLinesEx(new Rectangle(r.X, r.Y, r.Width, r.Height), 1f, GlMath.ToRaylib(c.Color));
                    break;
                case GuiDrawKind.Text when c.Text is not null:
                    TextLine(c.Text, new Vector2(r.X, r.Y), c.FontSize, c.Color, yUp: false);
                    break;
            }
        }

        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The host's overlay list (help, frame time), in pixels from the top left.</summary>
    public void DrawHostList(DrawList list)
    {
        foreach (var c in list.Commands)
        {
            switch (c.Kind)
            {
                case DrawCommandKind.Quad:
                    Quad(c.Rect.X, c.Rect.Y, c.Rect.XMax, c.Rect.YMax, c.Uv, c.Color, c.Texture, yUp: false);
                    break;
                case DrawCommandKind.Text when c.Text is not null:
                    _text.DrawInRect(c.Text, c.Rect, c.Size, c.Color, c.Anchor, yUp: false);
                    break;
                case DrawCommandKind.PushClip:
                    var clip = _clips.Count > 0 ? Intersect(_clips.Peek(), c.Rect) : c.Rect;
                    _clips.Push(clip);
                    Scissor(clip);
                    break;
                case DrawCommandKind.PopClip when _clips.Count > 0:
                    _clips.Pop();
                    Rlgl.DrawRenderBatchActive();
                    if (_clips.Count > 0)
                    {
                        Scissor(_clips.Peek());
                    }
                    else
                    {
                        Raylib.EndScissorMode();
                    }

                    break;
            }
        }

        if (_clips.Count > 0)
        {
            _clips.Clear();
            Rlgl.DrawRenderBatchActive();
            Raylib.EndScissorMode();
        }

        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>One line whose box starts at <paramref name="topLeft"/>; <paramref name="size"/> is the em size.</summary>
    private void TextLine(string text, Vector2 topLeft, float size, Engine.Color color, bool yUp)
    {
        // The line box is 1.17 em tall; the glyphs sit in its middle em.
        var pad = size * (RaylibFontMetrics.LineHeightPerEm - 1f) / 2f;
        var c = GlMath.ToRaylib(color);
        if (!yUp)
        {
            Raylib.DrawTextEx(_text.Font, text, topLeft + new Vector2(0f, pad), size, 0f, c);
            return;
        }

        var scale = size / _text.Font.BaseSize;
        Rlgl.PushMatrix();
        GlMath.Mult(Matrix4x4.CreateScale(scale, -scale, ZSquash) * Matrix4x4.CreateTranslation(topLeft.X, topLeft.Y - pad, 0f));
        Raylib.DrawTextEx(_text.Font, text, Vector2.Zero, _text.Font.BaseSize, 0f, c);
        Rlgl.PopMatrix();
    }

    /// <summary>A rectangle from (x0, y0) to (x1, y1); uv y counts from the texture's top row.</summary>
    private void Quad(float x0, float y0, float x1, float y1, Engine.Rect uv, Engine.Color color, Engine.Texture2D? texture, bool yUp)
    {
        var tex = _textures.Get(texture);
        var c = GlMath.ToRaylib(color);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Counter-clockwise on screen in both conventions; the top edge takes the uv rectangle's first row.
        var (top, bottom) = yUp ? (y1, y0) : (y0, y1);
        Vertex(x0, top, uv.X, uv.Y);
        Vertex(x0, bottom, uv.X, uv.YMax);
        Vertex(x1, bottom, uv.XMax, uv.YMax);
        Vertex(x1, top, uv.XMax, uv.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Vertex(float x, float y, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(x, y, 0f);
        }
    }

    /// <summary>
    /// A rectangle with rounded corners in canvas space (y up), its colour fading to nothing over the outer
    /// <paramref name="softness"/>: a fan over the solid core, then a strip out to the edge.
    /// </summary>
    private void RoundedQuad(Vector2 min, Vector2 max, float radius, float softness, Engine.Color color)
    {
        var size = max - min;
        var half = MathF.Min(size.X, size.Y) / 2f;
        if (half <= 0f)
        {
            return;
        }

        softness = MathF.Min(softness, half);
        var outerRadius = Math.Clamp(radius, 0f, half);
        var innerRadius = MathF.Max(outerRadius - softness, 0f);
        var c = GlMath.ToRaylib(color);
        var centre = (min + max) / 2f;
        Span<Vector2> inner = stackalloc Vector2[CornerPoints * 4];
        Span<Vector2> outer = stackalloc Vector2[CornerPoints * 4];
        Outline(min + new Vector2(softness), max - new Vector2(softness), innerRadius, inner);
        Outline(min, max, outerRadius, outer);

        var n = inner.Length;
        Rlgl.CheckRenderBatchLimit(n * (softness > 0f ? 9 : 3));
        Rlgl.SetTexture(_textures.White.Id);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            Point(centre, c.A);
            Point(inner[i], c.A);
            Point(inner[j], c.A);
            if (softness > 0f)
            {
                Point(inner[i], c.A);
                Point(outer[i], 0);
                Point(outer[j], 0);
                Point(inner[i], c.A);
                Point(outer[j], 0);
                Point(inner[j], c.A);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);

        void Point(Vector2 p, byte alpha)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, alpha);
            Rlgl.TexCoord2f(0.5f, 0.5f);
            Rlgl.Vertex3f(p.X, p.Y, 0f);
        }

        // Counter-clockwise in y-up space, like the quads: from the bottom right corner's lower end round.
        static void Outline(Vector2 lo, Vector2 hi, float r, Span<Vector2> into)
        {
            Span<Vector2> centres = [new(hi.X - r, lo.Y + r), new(hi.X - r, hi.Y - r), new(lo.X + r, hi.Y - r), new(lo.X + r, lo.Y + r)];
            for (var corner = 0; corner < 4; corner++)
            {
                for (var k = 0; k < CornerPoints; k++)
                {
                    var a = (corner - 1 + (k / (float)(CornerPoints - 1))) * MathF.PI / 2f;
                    into[(corner * CornerPoints) + k] = centres[corner] + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
                }
            }
        }
    }

    private static Engine.Rect Intersect(Engine.Rect a, Engine.Rect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        return Engine.Rect.MinMax(x0, y0, MathF.Max(x0, MathF.Min(a.XMax, b.XMax)), MathF.Max(y0, MathF.Min(a.YMax, b.YMax)));
    }

    private static void Scissor(Engine.Rect r)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }
}
