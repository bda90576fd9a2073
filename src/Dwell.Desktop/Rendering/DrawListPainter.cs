using System.Numerics;
using Dwell.Engine;
using Raylib_cs;

namespace Dwell.Desktop.Rendering;

/// <summary>Paints the UI's draw lists: world canvases inside the 3D pass, the screen list over the finished view.</summary>
internal sealed class DrawListPainter
{
    private readonly TextRenderer _text;
    private readonly GpuTextureCache _textures;
    private readonly DrawList _screen = new();
    private readonly Stack<Engine.Rect> _clips = new();

    public DrawListPainter(TextRenderer text, GpuTextureCache textures)
    {
        _text = text;
        _textures = textures;
    }

    /// <summary>A canvas in the world: its local units, y up, placed by its matrix (batched; the caller flushes).</summary>
    public void DrawWorld(WorldDrawList canvas)
    {
        Rlgl.PushMatrix();
        GlMath.Mult(canvas.LocalToWorld);
        foreach (var c in canvas.List.Commands)
        {
            switch (c.Kind)
            {
                case DrawCommandKind.Quad:
                    Quad(c, yUp: true);
                    break;
                case DrawCommandKind.Text when c.Text is not null:
                    _text.DrawInRect(c.Text, c.Rect, c.Size, c.Color, c.Anchor, yUp: true);
                    break;
            }
        }

        Rlgl.PopMatrix();
    }

    public void DrawScreen(IUiDrawSource? source, Vector2 size)
    {
        if (source is null)
        {
            return;
        }

        _screen.Clear();
        source.BuildScreen(_screen, size);
        Rlgl.DisableBackfaceCulling();
        foreach (var c in _screen.Commands)
        {
            switch (c.Kind)
            {
                case DrawCommandKind.Quad:
                    Quad(c, yUp: false);
                    break;
                case DrawCommandKind.Text when c.Text is not null:
                    _text.DrawInRect(c.Text, c.Rect, c.Size, c.Color, c.Anchor, yUp: false);
                    break;
                case DrawCommandKind.PushClip:
                    var r = _clips.Count > 0 ? Intersect(_clips.Peek(), c.Rect) : c.Rect;
                    _clips.Push(r);
                    Scissor(r);
                    break;
                case DrawCommandKind.PopClip when _clips.Count > 0:
                    _clips.Pop();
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
            Raylib.EndScissorMode();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void Quad(in DrawCommand c, bool yUp)
    {
        var tex = _textures.Get(c.Texture);
        var color = GlMath.ToRaylib(c.Color);
        var r = c.Rect;
        var uv = c.Uv;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // Corners: bottom-left, bottom-right, top-right, top-left in the list's own y direction.
        var (yLow, yHigh) = yUp ? (r.Y, r.YMax) : (r.YMax, r.Y);
        Vertex(r.X, yLow, uv.X, uv.Y);
        Vertex(r.XMax, yLow, uv.XMax, uv.Y);
        Vertex(r.XMax, yHigh, uv.XMax, uv.YMax);
        Vertex(r.X, yHigh, uv.X, uv.YMax);
        Rlgl.End();
        Rlgl.SetTexture(0);

        // Engine uvs have v up; texture rows start at the top.
        static void Vertex(float x, float y, float u, float v)
        {
            Rlgl.TexCoord2f(u, 1f - v);
            Rlgl.Vertex3f(x, y, 0f);
        }
    }

    private static Engine.Rect Intersect(Engine.Rect a, Engine.Rect b) =>
        Engine.Rect.MinMax(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Max(MathF.Max(a.X, b.X), MathF.Min(a.XMax, b.XMax)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Min(a.YMax, b.YMax)));

    private static void Scissor(Engine.Rect r)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }
}
