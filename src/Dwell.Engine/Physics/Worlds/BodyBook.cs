namespace Dwell.Engine;

/// <summary>What a physics world does to its solver when the book says so: one adapter per solver.</summary>
internal interface IBodyAdapter<TBody, TCollider, TRigidbody>
{
    bool ColliderSimulated(TCollider collider);

    bool RigidbodySimulated(TRigidbody rigidbody);

    bool HasBody(TRigidbody rigidbody);

    /// <summary>Makes the rigid body's solver body; its colliders are marked to move onto it.</summary>
    void AddRigidbodyBody(TRigidbody rigidbody);

    void RemoveRigidbodyBody(TRigidbody rigidbody);

    void Attach(TCollider collider);

    void Detach(TCollider collider);

    /// <summary>Whether the body is still in its solver.</summary>
    bool IsLive(TBody body);

    /// <summary>Makes the body's solver shapes again (sizes, offsets, scale, filters).</summary>
    void BuildShapes(TBody body);
}

/// <summary>
/// The bookkeeping both worlds share: which colliders and rigid bodies changed since the solver last saw them, and
/// which bodies need their shapes made again. Changes collect while behaviours run and are applied together before
/// a step or a query, rigid bodies first so that their colliders find them.
/// </summary>
internal sealed class BodyBook<TBody, TCollider, TRigidbody>(IBodyAdapter<TBody, TCollider, TRigidbody> adapter)
    where TBody : class
    where TCollider : class
    where TRigidbody : class
{
    private readonly HashSet<TCollider> _dirtyColliders = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<TRigidbody> _dirtyRigidbodies = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<TBody> _reshape = new(ReferenceEqualityComparer.Instance);
    private bool _dirty;

    /// <summary>Every body in the solver (a static collider has one of its own).</summary>
    public List<TBody> Bodies { get; } = [];

    public bool HasReshapes => _reshape.Count > 0;

    public void MarkColliderDirty(TCollider collider)
    {
        _dirtyColliders.Add(collider);
        _dirty = true;
    }

    public void MarkRigidbodyDirty(TRigidbody rigidbody)
    {
        _dirtyRigidbodies.Add(rigidbody);
        _dirty = true;
    }

    /// <summary>The body's shapes are made again at the next sync.</summary>
    public void Reshape(TBody body)
    {
        _reshape.Add(body);
        _dirty = true;
    }

    public void ForgetCollider(TCollider collider)
    {
        _dirtyColliders.Remove(collider);
        adapter.Detach(collider);
    }

    public void ForgetRigidbody(TRigidbody rigidbody)
    {
        _dirtyRigidbodies.Remove(rigidbody);
        adapter.RemoveRigidbodyBody(rigidbody);
    }

    public void Remove(TBody body)
    {
        Bodies.Remove(body);
        _reshape.Remove(body);
    }

    /// <summary>Applies every pending addition, removal and change.</summary>
    public void Sync()
    {
        if (!_dirty)
        {
            return;
        }

        _dirty = false;
        if (_dirtyRigidbodies.Count > 0)
        {
            var rigidbodies = _dirtyRigidbodies.ToArray();
            _dirtyRigidbodies.Clear();
            foreach (var rb in rigidbodies)
            {
                var simulated = adapter.RigidbodySimulated(rb);
                if (simulated && !adapter.HasBody(rb))
                {
                    adapter.AddRigidbodyBody(rb);
                }
                else if (!simulated && adapter.HasBody(rb))
                {
                    adapter.RemoveRigidbodyBody(rb);
                }
            }
        }

        if (_dirtyColliders.Count > 0)
        {
            var colliders = _dirtyColliders.ToArray();
            _dirtyColliders.Clear();
            foreach (var c in colliders)
            {
                adapter.Detach(c);
            }

            foreach (var c in colliders)
            {
                if (adapter.ColliderSimulated(c))
                {
                    adapter.Attach(c);
                }
            }
        }

        if (_reshape.Count > 0)
        {
            var bodies = _reshape.ToArray();
            _reshape.Clear();
            foreach (var body in bodies)
            {
                if (adapter.IsLive(body))
                {
                    adapter.BuildShapes(body);
                }
            }
        }

        // Detaching may have asked for more reshapes.
        _dirty = _reshape.Count > 0 || _dirtyColliders.Count > 0 || _dirtyRigidbodies.Count > 0;
        if (_dirty)
        {
            Sync();
        }
    }
}
