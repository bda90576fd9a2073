/*
 * Turns a centre and radius in local space into a solver sphere and a debug drawing, both sized by
 * the same scale rule so that the drawing matches the collision shape.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Dwell.Engine;

/// <summary>A sphere collider; the radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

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

    /// <summary>
    /// The largest axis by magnitude, so mirrored scales count too: (1, -3, 2) gives 3, and a
    /// radius of 0.5 becomes 1.5.
    /// </summary>
    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        // The floor keeps a zero radius or scale from producing a sphere of no size.
        var sphere = new SphereShape(MathF.Max(1e-4f, MathF.Abs(_radius) * MaxAbs(scale)));
        // The centre is scaled before it is rotated, since the scale applies along local axes.
        into.Add(Place(sphere, offset + Vector3.Transform(_center * scale, rotation), Quaternion.Identity));
    }

    internal override void AddDebugLines(PhysicsDebugShapes.Builder builder)
    {
        var t = Transform;
        builder.AddSphere(t.TransformPoint(_center), MathF.Abs(_radius) * MaxAbs(t.LossyScale), t.Rotation);
    }
}
