/*
 * Maps engine textures to raylib textures, so drawing code can ask for a GPU handle whenever it
 * needs one. Get compares the entry's version, size and filtering with the current ones: when all
 * match it returns the handle, when only the version differs Update overwrites the pixels in
 * place, and otherwise Upload builds a new texture. A rebuild frees the old handle, so callers
 * should fetch again each frame rather than keep one. EndFrame moves the frame count and frees
 * entries whose recorded use is too old.
 */
using Dwell.Engine;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Dwell.Desktop.Rendering;

/// <summary>Engine textures on the GPU, uploaded again when their pixels change; a 1 × 1 white one stands in for none.</summary>
internal sealed class GpuTextureCache : IDisposable
{
    private const int EvictAfterFrames = 300;
    private readonly Dictionary<Engine.Texture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Texture2D> _evict = [];
    private int _frame;

    public unsafe GpuTextureCache()
    {
        // The CPU image is only needed for the upload. The white texture stays outside _entries,
        // so eviction cannot reach it and Dispose frees it separately.
        var white = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        White = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
    }

    public RlTexture White { get; }

    /// <summary>
    /// Setting this touches no texture by itself; an entry is rebuilt at its next Get, where the
    /// filtering no longer matches.
    /// </summary>
    public QualityTextureFiltering Filtering { get; set; } = QualityTextureFiltering.Bilinear;

    public RlTexture Get(Engine.Texture2D? texture)
    {
        if (texture is null)
        {
            return White;
        }

        if (_entries.TryGetValue(texture, out var e))
        {
            e.LastUsed = _frame;
            if (e.Version == texture.Version && e.Width == texture.Width && e.Height == texture.Height && e.Filtering == Filtering)
            {
                return e.Gpu;
            }

            if (e.Width == texture.Width && e.Height == texture.Height && e.Filtering == Filtering)
            {
                Update(e, texture);
                return e.Gpu;
            }

            Raylib.UnloadTexture(e.Gpu);
        }
        else
        {
            e = new Entry();
            _entries[texture] = e;
        }

        Upload(e, texture);
        return e.Gpu;
    }

    public void EndFrame()
    {
        _frame++;
        foreach (var (t, e) in _entries)
        {
            if (_frame - e.LastUsed > EvictAfterFrames)
            {
                _evict.Add(t);
            }
        }

        foreach (var t in _evict)
        {
            Raylib.UnloadTexture(_entries[t].Gpu);
            _entries.Remove(t);
        }

        _evict.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
        {
            Raylib.UnloadTexture(e.Gpu);
        }

        _entries.Clear();
        Raylib.UnloadTexture(White);
    }

    private unsafe void Upload(Entry e, Engine.Texture2D texture)
    {
        // The pixels are pinned just for the upload, which copies them to the GPU at four bytes
        // per pixel, 1024 bytes for 16 × 16. The image borrows managed memory, so it must not go
        // to UnloadImage.
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            e.Gpu = Raylib.LoadTextureFromImage(image);
        }

        // The pattern's "or" binds before &&, so both filterings still need a non-point texture
        // that asks for mipmaps.
        var mip = Filtering is QualityTextureFiltering.Trilinear or QualityTextureFiltering.Anisotropic && texture.Filter != Engine.TextureFilter.Point && texture.Mipmaps;
        if (mip)
        {
            var gpu = e.Gpu;
            Raylib.GenTextureMipmaps(ref gpu);
            e.Gpu = gpu;
        }

        // Runs after mipmap generation because raylib picks the mipmapped modes by the texture's
        // level count. Without mipmaps, Anisotropic and Trilinear fall through to Bilinear.
        Raylib.SetTextureFilter(e.Gpu, (texture.Filter, Filtering) switch
        {
            (Engine.TextureFilter.Point, _) or (_, QualityTextureFiltering.Point) => Raylib_cs.TextureFilter.Point,
            (_, QualityTextureFiltering.Anisotropic) when mip => Raylib_cs.TextureFilter.Anisotropic8X,
            (_, QualityTextureFiltering.Trilinear) when mip => Raylib_cs.TextureFilter.Trilinear,
            _ => Raylib_cs.TextureFilter.Bilinear,
        });
        Raylib.SetTextureWrap(e.Gpu, texture.Wrap == Engine.TextureWrap.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
        e.Version = texture.Version;
        e.Width = texture.Width;
        e.Height = texture.Height;
        e.Filtering = Filtering;
        e.HasMips = mip;
    }

    private static unsafe void Update(Entry e, Engine.Texture2D texture)
    {
        fixed (byte* p = texture.Pixels)
        {
            Raylib.UpdateTexture(e.Gpu, p);
        }

        // The smaller levels still hold the old pixels until they are rebuilt from the new base
        // level.
        if (e.HasMips)
        {
            var gpu = e.Gpu;
            Raylib.GenTextureMipmaps(ref gpu);
            e.Gpu = gpu;
        }

        e.Version = texture.Version;
    }

    private sealed class Entry
    {
        public RlTexture Gpu;
        public int Version;
        public int LastUsed;
        public int Width;
        public int Height;
        public QualityTextureFiltering Filtering;
        public bool HasMips;
    }
}
