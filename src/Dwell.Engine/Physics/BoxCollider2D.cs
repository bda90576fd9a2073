/*
 * Builds an Aether polygon fixture for a 2D box and draws its outline in the z = 0 plane. The
 * stored size stays unscaled; scale and angle are applied when the fixture or the lines are made,
 * so both paths must keep the same arithmetic.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

namespace Dwell.Engine;

/// <summary>A 2D box; <see cref="Size"/> is its full width and height in local units.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private System.Numerics.Vector2 _size = System.Numerics.Vector2.One;

    public System.Numerics.Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            MarkDirty();
        }
    }

    internal override Fixture CreateFixture(Body body, System.Numerics.Vector2 offset, float angle, System.Numerics.Vector2 scale)
    {
        // Half extents are floored at 0.005 after scaling: size 1 at scale -2 gives 1, while size
        // 0 gives 0.005 and still forms a polygon with area.
        var half = System.Numerics.Vector2.Max(System.Numerics.Vector2.Abs(_size * scale) / 2f, new System.Numerics.Vector2(0.005f));
        // The offset is scaled before it is turned, so it follows the object's own axes.
        var center = offset + Rotate(Offset * scale, angle);
        var vertices = PolygonTools.CreateRectangle(half.X, half.Y, center.ToA(), angle);
        return body.CreateFixture(new PolygonShape(vertices, 1f));
    }

    internal override void AddDebugLines(PhysicsDebugShapes.Builder builder)
    {
        var t = Transform;
        var scale = new System.Numerics.Vector2(t.LossyScale.X, t.LossyScale.Y);
        var half = System.Numerics.Vector2.Abs(_size * scale) / 2f;
        var angle = PhysicsWorld2D.AngleOf(t);
        var position = new System.Numerics.Vector2(t.Position.X, t.Position.Y);
        var center = position + Rotate(Offset * scale, angle);
        Span<System.Numerics.Vector2> corners = [new(-half.X, -half.Y), new(half.X, -half.Y), new(half.X, half.Y), new(-half.X, half.Y)];
        // The modulo joins the last corner back to the first, closing the outline.
        for (var i = 0; i < 4; i++)
        {
            var a = center + Rotate(corners[i], angle);
            var b = center + Rotate(corners[(i + 1) % 4], angle);
            builder.AddLine(new System.Numerics.Vector3(a, 0f), new System.Numerics.Vector3(b, 0f));
        }
    }

    /// <summary>
    /// Turns counterclockwise by radians: (1, 0) at a quarter turn becomes (0, 1).
    /// </summary>
    internal static System.Numerics.Vector2 Rotate(System.Numerics.Vector2 v, float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        return new System.Numerics.Vector2((v.X * cos) - (v.Y * sin), (v.X * sin) + (v.Y * cos));
    }
}
