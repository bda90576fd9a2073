/*
 * Turns a local centre and full size into a Jitter box shape for a rigid body and into matching
 * debug lines, scaling both on demand from the stored unscaled values.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Dwell.Engine;

/// <summary>A box collider: <see cref="Size"/> is the full size in the object's local units.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set
        {
            SetShape(ref _center, value);
        }
    }

    public Vector3 Size
    {
        get => _size;
        set
        {
            SetShape(ref _size, value);
        }
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        // Abs lets a negative size or mirrored scale still give a positive box, and the floor
        // keeps a flat axis at 1e-4, so size 0 never reaches the solver.
        var size = Vector3.Max(JitterMath.Abs(_size * scale), new Vector3(1e-4f));
        var box = new BoxShape(size.ToJ());
        into.Add(Place(box, offset + Vector3.Transform(_center * scale, rotation), rotation));
    }

    internal override void AddDebugLines(PhysicsDebugShapes.Builder builder)
    {
        var t = Transform;
        var scale = t.LossyScale;
        builder.AddBox(t.TransformPoint(_center), JitterMath.Abs(_size * scale) / 2f, t.Rotation);
    }
}
