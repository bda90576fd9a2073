using System.Numerics;
using Dwell.Engine;
using Dwell.Engine.UI;
using Raylib_cs;
using EColor = Dwell.Engine.Color;
using Font = Dwell.Engine.UI.Font;
using RlColor = Raylib_cs.Color;

namespace Dwell.Desktop.Ui;

/// <summary>
/// Draws a device's UI with raylib: world-space canvases as panels in the 3D view, then overlay canvases and the
/// immediate-mode GUI on top. Call <see cref="Attach"/> once after the window exists (it gives the engine's fonts
/// their real metrics), <see cref="DrawWorldCanvases"/> inside the 3D pass after the opaque scene, and
/// <see cref="DrawOverlay"/> in the 2D pass at the end of the frame (after the GUI pass ran).
/// </summary>
public sealed class UiRenderer : IDisposable
{
    // 2D drawing puts vertices at z = -1; this squashes that to nothing under a pushed 3D matrix.
    private const float FlatZ = 1e-4f;
    private readonly UiFontCache _fonts;
    private readonly UiTextureCache _textures = new();
    private readonly Device _device;

    private UiRenderer(Device device)
    {
        _device = device;
        _fonts = new UiFontCache(m => device.Log.Warning(m));
    }

    /// <summary>Makes the renderer for a device and points the device's default UI font at the rasterised one.</summary>
    public static UiRenderer Attach(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var r = new UiRenderer(device);
        var font = device.GetSystem<UiSystem>().DefaultFont;
        font.Metrics = new RaylibFontMetrics(r._fonts, font);
        return r;
    }

    /// <summary>
    /// Draws every world-space canvas. Call between BeginMode3D and EndMode3D; <paramref name="worldToGl"/> is the
    /// matrix the host applies to the engine's left-handed world to reach raylib's space (a z mirror), in
    /// System.Numerics form.
    /// </summary>
    public void DrawWorldCanvases(Matrix4x4 worldToGl)
    {
        var lists = UiDrawLists.Build(_device);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        try
        {
            foreach (var list in lists)
            {
                if (list.IsOverlay)
                {
                    continue;
                }

                Rlgl.PushMatrix();
                Rlgl.MultMatrixf(Matrix4x4.Transpose(list.CanvasToWorld * worldToGl));
                foreach (var c in list.Commands)
                {
                    DrawWorldCommand(c);
                }

                Rlgl.DrawRenderBatchActive();
                Rlgl.PopMatrix();
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>Draws the overlay canvases and then this frame's immediate-mode GUI, in screen pixels. Call outside the 3D pass.</summary>
    public void DrawOverlay()
    {
        var screenHeight = _device.Input.ScreenSize.Y;
        foreach (var list in UiDrawLists.Build(_device))
        {
            if (!list.IsOverlay)
            {
                continue;
            }

            foreach (var c in list.Commands)
            {
                var min = (c.Min * list.OverlayScale) + list.OverlayOffset;
                var max = (c.Max * list.OverlayScale) + list.OverlayOffset;
                if (c.Kind == UiDrawKind.Quad)
                {
                    DrawScreenQuad(new Rect(min.X, screenHeight - max.Y, max.X - min.X, max.Y - min.Y), c.Color, c.Texture, c.Uv);
                }
                else if (c.Text is not null && c.Font is not null)
                {
                    DrawScreenText(c.Text, new Vector2(min.X, screenHeight - min.Y), c.FontSize * list.OverlayScale, c.Font, c.FontStyle, c.Color);
                }
            }
        }

        var gui = _device.FindSystem<ImmediateGui>();
        if (gui is null || gui.Frame != _device.Time.FrameCount)
        {
            return;
        }

        foreach (var c in gui.DrawList)
        {
            switch (c.Kind)
            {
                case GuiDrawKind.Rect:
                    DrawScreenQuad(c.Rect, c.Color, c.Texture, new Rect(0, 0, 1, 1));
                    break;
                case GuiDrawKind.Frame:
                    Raylib.DrawRectangleLinesEx(new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height), 1f, ToRl(c.Color));
                    break;
                case GuiDrawKind.Text when c.Text is not null && c.Font is not null:
                    DrawScreenText(c.Text, c.TopLeft, c.FontSize, c.Font, FontStyle.Normal, c.Color);
                    break;
            }
        }
    }

    public void Dispose()
    {
        _fonts.Dispose();
        _textures.Dispose();
    }

    private void DrawWorldCommand(UiDrawCommand c)
    {
        if (c.Kind == UiDrawKind.Quad)
        {
            var id = c.Texture is null ? Rlgl.GetTextureIdDefault() : _textures.Get(c.Texture).Id;
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Quads);
            var col = ToRl(c.Color);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            var u0 = c.Uv.X;
            var u1 = c.Uv.XMax;
            var vTop = c.Uv.Y;
            var vBottom = c.Uv.YMax;
            Rlgl.TexCoord2f(u0, vTop);
            Rlgl.Vertex3f(c.Min.X, c.Max.Y, 0f);
            Rlgl.TexCoord2f(u0, vBottom);
            Rlgl.Vertex3f(c.Min.X, c.Min.Y, 0f);
            Rlgl.TexCoord2f(u1, vBottom);
            Rlgl.Vertex3f(c.Max.X, c.Min.Y, 0f);
            Rlgl.TexCoord2f(u1, vTop);
            Rlgl.Vertex3f(c.Max.X, c.Max.Y, 0f);
            Rlgl.End();
            Rlgl.SetTexture(0);
            return;
        }

        if (c.Text is null || c.Font is null)
        {
            return;
        }

        // Text is drawn y-down from its top-left corner: flip y at the line's origin and flatten the 2D depth.
        Rlgl.PushMatrix();
        Rlgl.Translatef(c.Min.X, c.Min.Y, 0f);
        Rlgl.Scalef(1f, -1f, FlatZ);
        var font = _fonts.Get(c.Font, c.FontStyle);
        Raylib.DrawTextEx(font, c.Text, Vector2.Zero, c.FontSize, 0f, ToRl(c.Color));
        Rlgl.PopMatrix();
    }

    private void DrawScreenQuad(Rect r, EColor color, Dwell.Engine.Texture2D? texture, Rect uv)
    {
        if (texture is null)
        {
            Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), ToRl(color));
            return;
        }

        var t = _textures.Get(texture);
        var source = new Rectangle(uv.X * t.Width, uv.Y * t.Height, uv.Width * t.Width, uv.Height * t.Height);
        Raylib.DrawTexturePro(t, source, new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0f, ToRl(color));
    }

    private void DrawScreenText(string text, Vector2 topLeft, float size, Font font, FontStyle style, EColor color) =>
        Raylib.DrawTextEx(_fonts.Get(font, style), text, topLeft, size, 0f, ToRl(color));

    private static RlColor ToRl(EColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));
}
