/*
 * Stateless vector maths for axes, interpolation, easing, angles and projections, with y up and z
 * forward. Slerp, MoveTowards, Angle, the projections and Normalized test for near-zero lengths
 * before dividing, and each returns a plain fallback instead. SmoothDamp needs memory between
 * calls: the caller keeps the velocity and passes the same variable back each step.
 */
using System.Numerics;

namespace Dwell.Engine;

/// <summary>Vector helpers in the forms the behaviours rely on.</summary>
public static class Vec3
{
    public static Vector3 Forward => Vector3.UnitZ;

    public static Vector3 Back => -Vector3.UnitZ;

    public static Vector3 Up => Vector3.UnitY;

    public static Vector3 Down => -Vector3.UnitY;

    public static Vector3 Right => Vector3.UnitX;

    public static Vector3 Left => -Vector3.UnitX;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Mathf.Clamp01(t));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, t);

    /// <summary>Interpolates direction along the great circle and length linearly.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        if (t <= 0f)
        {
            return a;
        }

        if (t >= 1f)
        {
            return b;
        }

        var la = a.Length();
        var lb = b.Length();
        // A near-zero vector has no direction to turn from or to, so the two are blended straight.
        if (la < 1e-6f || lb < 1e-6f)
        {
            return Vector3.Lerp(a, b, t);
        }

        var na = a / la;
        var nb = b / lb;
        var dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        var theta = MathF.Acos(dot) * t;
        Vector3 direction;
        // Under about 1.8 degrees apart, the part of nb across na is too small to normalise
        // accurately, and a straight blend is nearly the same arc.
        if (dot > 0.9995f)
        {
            direction = Vector3.Normalize(Vector3.Lerp(na, nb, t));
        }
        else
        {
            var relative = nb - (na * dot);
            // Opposite vectors leave nothing across na, so any perpendicular serves; the axis
            // crossed with na is one it is not nearly parallel to. From +x to -x at t = 0.5 this
            // passes through +z.
            if (relative.LengthSquared() < 1e-12f)
            {
                relative = Vector3.Cross(na, MathF.Abs(na.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            }

            relative = Vector3.Normalize(relative);
            direction = (na * MathF.Cos(theta)) + (relative * MathF.Sin(theta));
        }

        return direction * Mathf.LerpUnclamped(la, lb, t);
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var delta = target - current;
        var distance = delta.Length();
        // Landing exactly on the target when it is within reach prevents overshoot; a negative
        // step moves away from it.
        return distance <= maxDistanceDelta || distance < 1e-9f ? target : current + (delta / distance * maxDistanceDelta);
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var originalTarget = target;
        var maxChange = maxSpeed * smoothTime;
        var lengthSquared = change.LengthSquared();
        // Shortening the gap limits the speed; with an infinite maxSpeed this test is never true.
        if (lengthSquared > maxChange * maxChange)
        {
            change = change / MathF.Sqrt(lengthSquared) * maxChange;
        }

        target = current - change;
        var temp = (currentVelocity + (omega * change)) * deltaTime;
        currentVelocity = (currentVelocity - (omega * temp)) * exp;
        var output = target + ((change + temp) * exp);
        // A positive dot product means the step went past the real target, so it stops there and
        // the velocity becomes zero.
        if (Vector3.Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            currentVelocity = (output - originalTarget) / deltaTime;
        }

        return output;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>The angle in degrees between two directions, 0 to 180.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f)
        {
            return 0f;
        }

        return MathF.Acos(Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>The angle from one direction to another about an axis, negative when turning the other way.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var angle = Angle(from, to);
        // From +z to +x about +y gives +90, the reverse -90; a zero dot product keeps the angle
        // positive.
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal)
    {
        var lengthSquared = planeNormal.LengthSquared();
        // Dividing by the squared length lets the normal have any length; a near-zero one leaves
        // the vector as it was.
        return lengthSquared < 1e-15f ? vector : vector - (planeNormal * (Vector3.Dot(vector, planeNormal) / lengthSquared));
    }

    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        var lengthSquared = onNormal.LengthSquared();
        // Projecting (3, 4, 0) on (2, 0, 0) gives a factor of 6 / 4 = 1.5, hence (3, 0, 0).
        return lengthSquared < 1e-15f ? Vector3.Zero : onNormal * (Vector3.Dot(vector, onNormal) / lengthSquared);
    }

    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        var lengthSquared = vector.LengthSquared();
        return lengthSquared > maxLength * maxLength ? vector / MathF.Sqrt(lengthSquared) * maxLength : vector;
    }

    public static Vector3 Normalized(Vector3 v)
    {
        var length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;
}
