using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Dwell.Engine;

/// <summary>A 2D collision shape on a scene object, in the x-y plane.</summary>
public abstract partial class Collider2D : Component
{
    private bool _enabled = true;
    private bool _isTrigger;
    private Vector2 _offset;

    // The solver state belongs to this instance: a copy of the object makes its own.
    [NonSerialized]
    internal PhysicsBody2D? Body;
    [NonSerialized]
    internal Fixture? Fixture;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled != value)
            {
                _enabled = value;
                MarkDirty();
            }
        }
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                MarkDirty();
            }
        }
    }

    /// <summary>The shape's centre relative to the object, in its local units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            MarkDirty();
        }
    }

    public Rigidbody2D? AttachedRigidbody
    {
        get
        {
            World.SyncStructure();
            return Body?.Rigidbody;
        }
    }

    internal PhysicsWorld2D World => Device.GetSystem<PhysicsWorld2D>();

    internal bool Simulated => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>Adds the solver fixture to a body, at an offset and angle (radians) in the body's frame.</summary>
    internal abstract Fixture CreateFixture(Body body, Vector2 offset, float angle, Vector2 scale);

    internal abstract void AddDebugLines(PhysicsDebugShapes.Builder builder);

    internal override void OnActiveChanged() => MarkDirty();

    internal override void OnRemoved() => World.Forget(this);

    protected void MarkDirty()
    {
        if (!IsDestroyed)
        {
            World.MarkDirty(this);
        }
    }
}
