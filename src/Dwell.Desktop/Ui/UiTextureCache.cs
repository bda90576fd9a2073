/*
 * Keeps one GPU texture per engine texture object, matched by reference. Get returns the stored
 * copy while versions agree, rewrites it in place when only the pixels changed, and replaces it
 * when the size differs. The cache owns the handles it returns, and Dispose unloads those still
 * stored.
 */
using RlTexture = Raylib_cs.Texture2D;

namespace Dwell.Desktop.Ui;

/// <summary>GPU copies of engine textures, uploaded again when a texture's version changes.</summary>
internal sealed class UiTextureCache : IDisposable
{
    private readonly Dictionary<Dwell.Engine.Texture2D, (RlTexture Texture, int Version)> _textures = new(ReferenceEqualityComparer.Instance);

    public RlTexture Get(Dwell.Engine.Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (_textures.TryGetValue(texture, out var e))
        {
            if (e.Version == texture.Version)
            {
                return e.Texture;
            }

            if (e.Texture.Width == texture.Width && e.Texture.Height == texture.Height)
            {
                Raylib_cs.Raylib.UpdateTexture(e.Texture, texture.Pixels);
                _textures[texture] = (e.Texture, texture.Version);
                return e.Texture;
            }

            // A GPU texture can't be resized in place, so the old one is released and handles
            // returned for it earlier become invalid.
            Raylib_cs.Raylib.UnloadTexture(e.Texture);
        }

        // The blank image only sets size and format; UpdateTexture below fills in the pixels.
        var image = Raylib_cs.Raylib.GenImageColor(texture.Width, texture.Height, new Raylib_cs.Color(0, 0, 0, 0));
        var loaded = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.UnloadImage(image);
        Raylib_cs.Raylib.UpdateTexture(loaded, texture.Pixels);
        // The filter is read only here, so an in-place update keeps the earlier one.
        Raylib_cs.Raylib.SetTextureFilter(loaded, texture.Filter == Dwell.Engine.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        _textures[texture] = (loaded, texture.Version);
        return loaded;
    }

    public void Dispose()
    {
        foreach (var (t, _) in _textures.Values)
        {
            Raylib_cs.Raylib.UnloadTexture(t);
        }

        _textures.Clear();
    }
}
