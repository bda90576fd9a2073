using System.Numerics;

namespace Dwell.App.Match;

/// <summary>The three-float arrays the records carry vectors in.</summary>
internal static class WireVector
{
    public const int Length = 3;

    public static float[] ToArray(Vector3 v) => [v.X, v.Y, v.Z];

    public static Vector3 ToVector(float[] a) => new(a[0], a[1], a[2]);
}
