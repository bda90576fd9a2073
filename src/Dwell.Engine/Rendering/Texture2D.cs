namespace Dwell.Engine;

/// <summary>An RGBA image in memory (8 bits a channel, rows from the top). The host uploads it when its version changes.</summary>
public sealed class Texture2D
{
    private byte[] _pixels;

    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    public string Name { get; set; } = "texture";

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Grows by one each time the pixels change, so the host knows to upload again.</summary>
    public int Version { get; private set; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;

    /// <summary>Whether the host may build mipmaps for it; off for pictures that change every frame (video).</summary>
    public bool Mipmaps { get; set; } = true;

    /// <summary>Pixels as R, G, B, A bytes, row by row from the top.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Sets one pixel; call <see cref="Apply"/> once after a batch of changes.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        var i = Index(x, y);
        _pixels[i] = ToByte(c.R);
        _pixels[i + 1] = ToByte(c.G);
        _pixels[i + 2] = ToByte(c.B);
        _pixels[i + 3] = ToByte(c.A);
    }

    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length)
        {
            throw new ArgumentException($"expected {_pixels.Length} bytes for {Width}x{Height} RGBA, got {rgba.Length}", nameof(rgba));
        }

        rgba.CopyTo(_pixels);
        Apply();
    }

    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        Apply();
    }

    /// <summary>
    /// Takes <paramref name="pixels"/> (RGBA, rows from the top, <paramref name="width"/> x <paramref name="height"/>)
    /// as the texture's pixels without copying, and hands back the array it held, for the caller to reuse. This is
    /// how a stream of frames reaches a texture with no copy beyond the host's upload.
    /// </summary>
    public byte[] ExchangePixels(byte[] pixels, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"expected {width * height * 4} bytes for {width}x{height} RGBA, got {pixels.Length}", nameof(pixels));
        }

        var old = _pixels;
        _pixels = pixels;
        Width = width;
        Height = height;
        Apply();
        return old;
    }

    public void Fill(Color c)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                SetPixel(x, y, c);
            }
        }

        Apply();
    }

    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {Width}x{Height}");
        }

        return ((y * Width) + x) * 4;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}

public enum TextureFilter
{
    Point,
    Bilinear,
}

public enum TextureWrap
{
    Repeat,
    Clamp,
}
