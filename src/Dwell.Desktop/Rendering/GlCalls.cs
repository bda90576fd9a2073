using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dwell.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls rlgl does not wrap (depth compare on a texture, the renderer's name, multisampled
/// buffers), taken from the function table raylib's own loader filled when the window opened. Where the library
/// does not export that table, <see cref="Available"/> is false and callers keep to what rlgl offers.
/// </summary>
internal static unsafe class GlCalls
{
    public const int Texture2D = 0x0DE1;
    public const int TextureCompareMode = 0x884C;
    public const int TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int None = 0;
    public const int LessOrEqual = 0x0203;
    public const int Renderer = 0x1F01;
    public const int Vendor = 0x1F00;
    public const int Renderbuffer = 0x8D41;
    public const int Framebuffer = 0x8D40;
    public const int ColorAttachment0 = 0x8CE0;
    public const int DepthAttachment = 0x8D00;
    public const int Rgba8 = 0x8058;
    public const int DepthComponent24 = 0x81A6;
    public const int MaxSamples = 0x8D57;
    public const int ReadFramebuffer = 0x8CA8;
    public const int DrawFramebuffer = 0x8CA9;
    public const int ColorBufferBit = 0x4000;
    public const int DepthBufferBit = 0x100;
    public const int Nearest = 0x2600;
    public const int Linear = 0x2601;

    // Filled once the loader has run (it runs when the window opens); not cached before.
    private static Table? _table;

    /// <summary>Whether the library exports the loader's table at all (known before the window opens).</summary>
    public static bool Exported =>
        NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
        && NativeLibrary.TryGetExport(library, "glad_glBlitFramebuffer", out _);

    /// <summary>Whether the calls below can be made (the window must be open).</summary>
    public static bool Available => (_table ??= Load()) is not null;

    public static void BindTexture(int target, uint id) => ((delegate* unmanaged<int, uint, void>)Get().BindTexture)(target, id);

    public static void TexParameter(int target, int name, int value) => ((delegate* unmanaged<int, int, int, void>)Get().TexParameteri)(target, name, value);

    /// <summary>A GL string such as <see cref="Renderer"/>, or "" when it cannot be read.</summary>
    public static string GetString(int name)
    {
        if (!Available)
        {
            return string.Empty;
        }

        var s = ((delegate* unmanaged<int, byte*>)Get().GetString)(name);
        return s is null ? string.Empty : Marshal.PtrToStringUTF8((nint)s) ?? string.Empty;
    }

    public static int GetInteger(int name)
    {
        var value = 0;
        ((delegate* unmanaged<int, int*, void>)Get().GetIntegerv)(name, &value);
        return value;
    }

    public static uint GenRenderbuffer()
    {
        uint id = 0;
        ((delegate* unmanaged<int, uint*, void>)Get().GenRenderbuffers)(1, &id);
        return id;
    }

    public static void DeleteRenderbuffer(uint id) => ((delegate* unmanaged<int, uint*, void>)Get().DeleteRenderbuffers)(1, &id);

    public static void RenderbufferStorageMultisample(uint id, int samples, int format, int width, int height)
    {
        ((delegate* unmanaged<int, uint, void>)Get().BindRenderbuffer)(Renderbuffer, id);
        ((delegate* unmanaged<int, int, int, int, int, void>)Get().RenderbufferStorageMultisample)(Renderbuffer, samples, format, width, height);
        ((delegate* unmanaged<int, uint, void>)Get().BindRenderbuffer)(Renderbuffer, 0);
    }

    public static void FramebufferRenderbuffer(int attachment, uint renderbuffer) =>
        ((delegate* unmanaged<int, int, int, uint, void>)Get().FramebufferRenderbuffer)(Framebuffer, attachment, Renderbuffer, renderbuffer);

    /// <summary>Copies the read framebuffer's <paramref name="width"/> x <paramref name="height"/> corner to (<paramref name="x"/>, <paramref name="y"/>) of the draw framebuffer.</summary>
    public static void Blit(int width, int height, int x, int y, int mask, int filter) =>
        ((delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Get().BlitFramebuffer)(0, 0, width, height, x, y, x + width, y + height, mask, filter);

    private static Table Get() => (_table ??= Load()) ?? throw new InvalidOperationException("the OpenGL function table is not available");

    private static Table? Load()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library))
        {
            return null;
        }

        // Each export is the loader's variable that holds the function's address.
        nint Entry(string name) =>
            NativeLibrary.TryGetExport(library, "glad_" + name, out var slot) && slot != 0 ? *(nint*)slot : 0;

        var table = new Table(
            Entry("glBindTexture"), Entry("glTexParameteri"), Entry("glGetString"), Entry("glGetIntegerv"),
            Entry("glGenRenderbuffers"), Entry("glDeleteRenderbuffers"), Entry("glBindRenderbuffer"),
            Entry("glRenderbufferStorageMultisample"), Entry("glFramebufferRenderbuffer"), Entry("glBlitFramebuffer"));
        return table.Complete ? table : null;
    }

    private sealed record Table(
        nint BindTexture, nint TexParameteri, nint GetString, nint GetIntegerv, nint GenRenderbuffers, nint DeleteRenderbuffers,
        nint BindRenderbuffer, nint RenderbufferStorageMultisample, nint FramebufferRenderbuffer, nint BlitFramebuffer)
    {
        public bool Complete => BindTexture != 0 && TexParameteri != 0 && GetString != 0 && GetIntegerv != 0 && GenRenderbuffers != 0
            && DeleteRenderbuffers != 0 && BindRenderbuffer != 0 && RenderbufferStorageMultisample != 0 && FramebufferRenderbuffer != 0
            && BlitFramebuffer != 0;
    }
}
