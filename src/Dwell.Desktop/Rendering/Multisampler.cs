using Dwell.Engine;
using Raylib_cs;

namespace Dwell.Desktop.Rendering;

/// <summary>
/// Multisampling chosen per frame by the quality level: a view is drawn into a multisampled buffer and resolved
/// into its target (the window, an eye texture). The window itself is single-sampled, so the level can change
/// while it is open.
/// </summary>
internal sealed class Multisampler : IDisposable
{
    private uint _framebuffer;
    private uint _color;
    private uint _depth;
    private int _width;
    private int _height;
    private int _samples;
    private bool _probed;
    private string _gpu = string.Empty;
    private bool _software;
    private int _maxSamples;

    /// <summary>The GPU's name as it reports it ("" where it cannot be read).</summary>
    public string Gpu => Probe()._gpu;

    /// <summary>
    /// Whether the GPU is a software rasteriser. It shades every sample of a multisampled pixel, which doubles the
    /// frame or worse, so there only the levels that ask for four samples or more get them.
    /// </summary>
    public bool IsSoftware => Probe()._software;

    /// <summary>The most samples the GPU offers (0 when it offers no multisampled buffers).</summary>
    public int MaxSamples => Probe()._maxSamples;

    /// <summary>Samples a view gets at <paramref name="preset"/> on this GPU: 0 or at least 2.</summary>
    public int SamplesFor(QualityPreset preset) => SamplesFor(preset.AntiAliasing, MaxSamples, IsSoftware);

    /// <summary>The samples a level that asks for <paramref name="wanted"/> gets from a GPU with these limits.</summary>
    internal static int SamplesFor(int wanted, int maxSamples, bool software) =>
        maxSamples < 2 || wanted < 2 || (software && wanted < 4) ? 0 : Math.Min(wanted, maxSamples);

    /// <summary>Starts drawing a <paramref name="width"/> x <paramref name="height"/> view into the multisampled buffer.</summary>
    public void Begin(int width, int height, int samples)
    {
        Ensure(width, height, samples);
        var target = new RenderTexture2D { Id = _framebuffer };
        target.Texture.Width = width;
        target.Texture.Height = height;
        Raylib.BeginTextureMode(target);
    }

    /// <summary>Ends the view and resolves it into <paramref name="framebuffer"/> (0: the window) at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void End(uint framebuffer, int x, int y)
    {
        Raylib.EndTextureMode();
        Rlgl.BindFramebuffer(GlCalls.ReadFramebuffer, _framebuffer);
        Rlgl.BindFramebuffer(GlCalls.DrawFramebuffer, framebuffer);
        GlCalls.Blit(_width, _height, x, y, GlCalls.ColorBufferBit, GlCalls.Nearest);
        Rlgl.DisableFramebuffer();
    }

    public void Dispose() => Release();

    /// <summary>Frees the multisampled buffer; the next <see cref="Begin"/> makes it again.</summary>
    public void Release()
    {
        if (_framebuffer == 0)
        {
            return;
        }

        // Unloading the framebuffer deletes its depth attachment too.
        Rlgl.UnloadFramebuffer(_framebuffer);
        GlCalls.DeleteRenderbuffer(_color);
        _framebuffer = 0;
        _color = 0;
        _depth = 0;
    }

    /// <summary>Reads the GPU's name and limits once (the window is open by the first frame).</summary>
    private Multisampler Probe()
    {
        if (!_probed && GlCalls.Available)
        {
            _probed = true;
            _gpu = GlCalls.GetString(GlCalls.Renderer);
            _software = IsSoftwareRenderer(_gpu);
            _maxSamples = GlCalls.GetInteger(GlCalls.MaxSamples);
        }

        return this;
    }

    /// <summary>The renderer names of the common software rasterisers (Mesa's, the Vulkan one on GL, Windows' own).</summary>
    internal static bool IsSoftwareRenderer(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("Basic Render", StringComparison.OrdinalIgnoreCase);

    private void Ensure(int width, int height, int samples)
    {
        if (_framebuffer != 0 && width == _width && height == _height && samples == _samples)
        {
            return;
        }

        Release();
        _width = width;
        _height = height;
        _samples = samples;
        _framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(_framebuffer);
        _color = GlCalls.GenRenderbuffer();
        GlCalls.RenderbufferStorageMultisample(_color, samples, GlCalls.Rgba8, width, height);
        GlCalls.FramebufferRenderbuffer(GlCalls.ColorAttachment0, _color);
        _depth = GlCalls.GenRenderbuffer();
        GlCalls.RenderbufferStorageMultisample(_depth, samples, GlCalls.DepthComponent24, width, height);
        GlCalls.FramebufferRenderbuffer(GlCalls.DepthAttachment, _depth);
        Rlgl.FramebufferComplete(_framebuffer);
        Rlgl.DisableFramebuffer();
    }

}
