/*
 * Describes a capsule by centre, radius, full height and axis, and turns it into a Jitter shape or
 * debug lines. Both go through the same scaled size and axis turn, so the drawn capsule matches
 * the simulated one.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Dwell.Engine;

/// <summary>A capsule collider: <see cref="Height"/> is the full height including both caps, along <see cref="Direction"/> (0 x, 1 y, 2 z).</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 Center
    {
        get => _center;
        set
        {
            SetShape(ref _center, value);
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            SetShape(ref _radius, value);
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            SetShape(ref _height, value);
        }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            // Both checks run before the field is touched, so a rejected value leaves the old axis
            // in place.
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 2);
            SetShape(ref _direction, value);
        }
    }

    /// <summary>The turn that takes the solver's upright capsule onto the chosen axis.</summary>
    private Quaternion AxisTurn => _direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    /// <summary>
    /// Height scales with the capsule's axis and radius with the larger of the other two, which
    /// keeps the section round under uneven scale.
    /// </summary>
    internal (float Radius, float CylinderLength) ScaledSize(Vector3 scale)
    {
        var s = JitterMath.Abs(scale);
        var (along, across) = _direction switch
        {
            0 => (s.X, MathF.Max(s.Y, s.Z)),
            2 => (s.Z, MathF.Max(s.X, s.Y)),
            _ => (s.Y, MathF.Max(s.X, s.Z)),
        };
        var radius = MathF.Max(1e-4f, MathF.Abs(_radius) * across);
        // Removes both caps from the full height: radius 0.5 and height 2 leave 1. When the caps
        // use it all up, the length stops at 0 and a sphere remains, possibly taller than the
        // scaled height.
        var length = MathF.Max(0f, (MathF.Abs(_height) * along) - (2f * radius));
        return (radius, length);
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var (radius, length) = ScaledSize(scale);
        var capsule = new CapsuleShape(radius, length);
        // The axis turn applies first, then the object's rotation. The centre takes only the
        // latter, because it is given in the object's axes.
        into.Add(Place(capsule, offset + Vector3.Transform(_center * scale, rotation), rotation * AxisTurn));
    }

    internal override void AddDebugLines(PhysicsDebugShapes.Builder builder)
    {
        var t = Transform;
        var (radius, length) = ScaledSize(t.LossyScale);
        var rotation = t.Rotation * AxisTurn;
        var axis = Vector3.Transform(Vector3.UnitY, rotation) * (length / 2f);
        var center = t.TransformPoint(_center);
        builder.AddCapsule(center - axis, center + axis, radius, rotation);
    }
}
