/*
 * Keeps render textures for the left eye, right eye and mono view, and makes them again only when
 * a caller asks for a different size. The caller fetches a texture from Eye or Mono, draws the
 * view into it, then hands it to Present, which draws it as one quad. The distortion shader and
 * its uniform locations are loaded once in the constructor, so a GL context must exist by then.
 */
using System.Numerics;
using Raylib_cs;

namespace Dwell.Desktop.Rendering;

/// <summary>
/// Eye textures and the lens pass: each eye is drawn into its texture, then shown in its half of the window,
/// through the barrel pre-distortion when a correction preset is chosen.
/// </summary>
internal sealed class StereoCompositor : IDisposable
{
    private readonly Shader _distortion;
    private readonly int _kLoc;
    private readonly int _chromaticLoc;
    private readonly int _aspectLoc;
    private RenderTexture2D _left;
    private RenderTexture2D _right;
    private RenderTexture2D _mono;
    /// <summary>
    /// Size the textures were last made at; it starts at (0, 0), so the first request for a real
    /// size loads them.
    /// </summary>
    private (int W, int H) _eyeSize;
    private (int W, int H) _monoSize;

    public StereoCompositor()
    {
        _distortion = Raylib.LoadShaderFromMemory(null, ShaderSources.DistortionFragment);
        // raylib hands back its default shader when compiling fails, so a check for id 0 alone
        // would let a failed build pass as a plain, unwarped copy.
        if (_distortion.Id == 0 || _distortion.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("the lens distortion shader did not compile");
        }

        _kLoc = Raylib.GetShaderLocation(_distortion, "_K");
        _chromaticLoc = Raylib.GetShaderLocation(_distortion, "_Chromatic");
        _aspectLoc = Raylib.GetShaderLocation(_distortion, "_Aspect");
    }

    /// <summary>
    /// Both eyes share one size, so a new size replaces both textures and any handle returned
    /// earlier is dead.
    /// </summary>
    public RenderTexture2D Eye(Engine.Eye eye, int width, int height)
    {
        if (_eyeSize != (width, height))
        {
            Unload(ref _left);
            Unload(ref _right);
            _left = Raylib.LoadRenderTexture(width, height);
            _right = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_left.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(_right.Texture, TextureFilter.Bilinear);
            _eyeSize = (width, height);
        }

        return eye == Engine.Eye.Left ? _left : _right;
    }

    /// <summary>A texture for a mono view drawn below the window's resolution.</summary>
    public RenderTexture2D Mono(int width, int height)
    {
        if (_monoSize != (width, height))
        {
            Unload(ref _mono);
            _mono = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_mono.Texture, TextureFilter.Bilinear);
            _monoSize = (width, height);
        }

        return _mono;
    }

    /// <summary>Shows an eye texture in a window rectangle, warped by <paramref name="preset"/> when given.</summary>
    public void Present(RenderTexture2D eye, Rectangle target, Engine.DistortionPreset? preset)
    {
        // Render textures are stored bottom row first; the negative height flips the picture
        // upright, so a 900 pixel high eye gives a source height of -900.
        var source = new Rectangle(0, 0, eye.Texture.Width, -eye.Texture.Height);
        if (preset is null)
        {
            Raylib.DrawTexturePro(eye.Texture, source, target, Vector2.Zero, 0f, Color.White);
            return;
        }

        Raylib.SetShaderValue(_distortion, _kLoc, new Vector2(preset.K1, preset.K2), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_distortion, _chromaticLoc, preset.ChromaticShift, ShaderUniformDataType.Float);
        // Taken from the window rectangle, not the eye texture: a 960 by 1080 half gives about
        // 0.89.
        Raylib.SetShaderValue(_distortion, _aspectLoc, target.Width / target.Height, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(_distortion);
        Raylib.DrawTexturePro(eye.Texture, source, target, Vector2.Zero, 0f, Color.White);
        // Ending the mode flushes the quad, so it is drawn with these uniforms before the next eye
        // sets its own.
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        Unload(ref _left);
        Unload(ref _right);
        Unload(ref _mono);
        Raylib.UnloadShader(_distortion);
    }

    private static void Unload(ref RenderTexture2D rt)
    {
        // Id 0 means nothing was loaded; clearing the handle afterwards keeps a repeated call from
        // freeing it twice.
        if (rt.Id != 0)
        {
            Raylib.UnloadRenderTexture(rt);
            rt = default;
        }
    }
}
