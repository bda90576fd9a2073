namespace Dwell.Engine;

/// <summary>
/// Which layers collide and which collider pairs are kept apart: one set of rules for the 3D and the 2D world.
/// Layers are checked at every public door (0 to 31); pairs are kept by the colliders' instance ids.
/// </summary>
internal sealed class CollisionRules
{
    private readonly uint[] _layers = new uint[LayerMask.LayerCount];
    private readonly HashSet<(int, int)> _pairs = [];

    public CollisionRules() => Array.Fill(_layers, uint.MaxValue);

    /// <summary>True once anything was ignored: from then on contacts are checked against the rules.</summary>
    public bool AnyIgnored { get; private set; }

    /// <summary>Sets whether two layers collide; returns whether that changed anything.</summary>
    public bool SetLayersIgnored(int layer1, int layer2, bool ignore)
    {
        Check(layer1, nameof(layer1));
        Check(layer2, nameof(layer2));
        if (LayersIgnored(layer1, layer2) == ignore)
        {
            return false;
        }

        if (ignore)
        {
            _layers[layer1] &= ~(1u << layer2);
            _layers[layer2] &= ~(1u << layer1);
            AnyIgnored = true;
        }
        else
        {
            _layers[layer1] |= 1u << layer2;
            _layers[layer2] |= 1u << layer1;
        }

        return true;
    }

    public bool LayersIgnored(int layer1, int layer2)
    {
        Check(layer1, nameof(layer1));
        Check(layer2, nameof(layer2));
        return !LayersCollide(layer1, layer2);
    }

    /// <summary>The layers that objects on <paramref name="layer"/> collide with, as a mask.</summary>
    public int Mask(int layer)
    {
        Check(layer, nameof(layer));
        return unchecked((int)_layers[layer]);
    }

    /// <summary>Sets whether two colliders (by instance id) are kept apart; returns whether that changed anything.</summary>
    public bool SetPairIgnored(int id1, int id2, bool ignore)
    {
        var key = Key(id1, id2);
        if (!ignore)
        {
            return _pairs.Remove(key);
        }

        AnyIgnored = true;
        return _pairs.Add(key);
    }

    public bool PairIgnored(int id1, int id2) => _pairs.Count > 0 && _pairs.Contains(Key(id1, id2));

    /// <summary>Whether two colliders on these layers with these ids may touch (layers already known to be valid).</summary>
    public bool Collide(int layer1, int id1, int layer2, int id2) => LayersCollide(layer1, layer2) && !PairIgnored(id1, id2);

    internal bool LayersCollide(int layer1, int layer2) => (_layers[layer1] & (1u << layer2)) != 0;

    private static (int, int) Key(int a, int b) => a < b ? (a, b) : (b, a);

    private static void Check(int layer, string name)
    {
        if ((uint)layer >= LayerMask.LayerCount)
        {
            throw new ArgumentOutOfRangeException(name, layer, "layers are 0 to 31");
        }
    }
}
