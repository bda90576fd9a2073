/*
 * Copies vectors and quaternions component by component between System.Numerics and Jitter types,
 * in the same order and without normalising.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Dwell.Engine;

/// <summary>Conversions between the engine's System.Numerics values and the 3D solver's own types.</summary>
internal static class JitterMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToN(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToN(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>
    /// Goes through the solver's own matrix product, so Jitter's convention for matrix times vector
    /// applies.
    /// </summary>
    public static Vector3 Transform(in JMatrix m, Vector3 v) => JVector.Transform(v.ToJ(), m).ToN();
}
