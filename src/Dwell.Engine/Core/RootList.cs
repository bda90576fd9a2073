namespace Dwell.Engine;

/// <summary>The device's top-level scene objects in creation order (the order finds walk).</summary>
internal sealed class RootList
{
    private readonly List<GameObject> _items = [];

    public int Count => _items.Count;

    public GameObject this[int index] => _items[index];

    public void Add(GameObject go)
    {
        if (!go.InRoots)
        {
            go.InRoots = true;
            _items.Add(go);
        }
    }

    public void Remove(GameObject go)
    {
        if (!go.InRoots)
        {
            return;
        }

        go.InRoots = false;

        // Newest objects are removed most often; search from the end.
        var index = _items.LastIndexOf(go);
        if (index >= 0)
        {
            _items.RemoveAt(index);
        }
    }

    public int IndexOf(GameObject go) => _items.IndexOf(go);

    public GameObject[] Snapshot() => [.. _items];
}
