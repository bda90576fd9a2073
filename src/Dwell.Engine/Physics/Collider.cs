using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dwell.Engine;

/// <summary>A 3D collision shape on a scene object. The physics world gives it a body and reports its contacts.</summary>
public abstract partial class Collider : Component
{
    private bool _enabled = true;
    private bool _isTrigger;
    private PhysicsMaterial? _sharedMaterial;

    // The solver state belongs to this instance: a copy of the object makes its own.
    [NonSerialized]
    internal PhysicsBody? Body;
    internal readonly List<RigidBodyShape> Shapes = [];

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

    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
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

    /// <summary>Friction and bounce; null means the default surface.</summary>
    public PhysicsMaterial? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            MarkDirty();
        }
    }

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            World.SyncStructure();
            return Body?.Rigidbody;
        }
    }

    /// <summary>The world-space box around the collider (empty when it is not in the world).</summary>
    public Bounds Bounds
    {
        get
        {
            World.SyncStructure();
            if (Shapes.Count == 0)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }

            var box = Shapes[0].WorldBoundingBox;
            for (var i = 1; i < Shapes.Count; i++)
            {
                var other = Shapes[i].WorldBoundingBox;
                box = JBoundingBox.CreateMerged(box, other);
            }

            var min = box.Min.ToN();
            var max = box.Max.ToN();
            return new Bounds((min + max) / 2f, max - min);
        }
    }

    internal PhysicsWorld World => Device.GetSystem<PhysicsWorld>();

    /// <summary>In the world: enabled, on an active scene object, not destroyed.</summary>
    internal bool Simulated => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance) => World.RaycastCollider(this, ray, out hitInfo, maxDistance);

    /// <summary>
    /// Adds the solver shapes for this collider, in the frame of its body: <paramref name="offset"/> and
    /// <paramref name="rotation"/> place the collider's own frame there, <paramref name="scale"/> is its world scale.
    /// </summary>
    internal abstract void CreateShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale);

    /// <summary>The debug outline of this collider in world space.</summary>
    internal abstract void AddDebugLines(PhysicsDebugShapes.Builder builder);

    internal override void OnActiveChanged() => MarkDirty();

    internal override void OnRemoved() => World.Forget(this);

    /// <summary>Shape size or placement changed: the world rebuilds the shape before its next use.</summary>
    /// <summary>Sets a shape setting; the shape is made again only when the value changes (scripts set some every frame).</summary>
    protected void SetShape<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value))
        {
            return;
        }

        field = value;
        MarkDirty();
    }

    protected void MarkDirty()
    {
        if (!IsDestroyed)
        {
            World.MarkDirty(this);
        }
    }

    /// <summary>Wraps a shape built around the origin so that it sits at an offset and rotation in its body.</summary>
    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        var turned = rotation != Quaternion.Identity && MathF.Abs(rotation.W) < 0.999999f;
        if (!turned && offset.LengthSquared() < 1e-12f)
        {
            return shape;
        }

        var matrix = turned ? JMatrix.CreateFromQuaternion(rotation.ToJ()) : JMatrix.Identity;
        var translation = offset.ToJ();
        return new TransformedShape(shape, translation, matrix);
    }
}
