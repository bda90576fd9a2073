using System.Buffers;

namespace Dwell.Engine;

/// <summary>
/// A copy of a list to walk while the walk may change the list (handlers that add or remove entries), in an array
/// borrowed from the shared pool: per-frame passes get a stable view without a new array every frame.
/// </summary>
internal readonly struct PooledCopy<T> : IDisposable
{
    private readonly T[] _items;
    private readonly int _count;

    public PooledCopy(IReadOnlyList<T> source)
    {
        _count = source.Count;
        _items = ArrayPool<T>.Shared.Rent(_count);
        for (var i = 0; i < _count; i++)
        {
            _items[i] = source[i];
        }
    }

    public ReadOnlySpan<T> Items => _items.AsSpan(0, _count);

    public void Dispose()
    {
        // Cleared so the pool keeps no objects alive.
        Array.Clear(_items, 0, _count);
        ArrayPool<T>.Shared.Return(_items);
    }
}
