namespace Dwell.Engine;

/// <summary>Assets loaded by path ("Prefabs/vrcamera", "Materials/matOutlineOnly"): made on first load, then shared.</summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, Func<object>> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);

    public void Register(string path, Func<object> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(factory);
        _factories[path] = factory;
        _loaded.Remove(path);
    }

    public void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        Register(path, () => asset);
    }

    /// <summary>The asset at that path, or null when there is none or it is of another type.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (!_loaded.TryGetValue(path, out var asset))
        {
            if (!_factories.TryGetValue(path, out var factory))
            {
                return null;
            }

            asset = factory();
            _loaded[path] = asset;
        }

        return asset as T;
    }

    public bool Contains(string path) => _factories.ContainsKey(path);
}
