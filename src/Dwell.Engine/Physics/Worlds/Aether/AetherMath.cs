using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Dwell.Engine;

/// <summary>Conversions to and from the 2D solver's own vector type.</summary>
internal static class AetherMath
{
    public static AVector2 ToA(this System.Numerics.Vector2 v) => new(v.X, v.Y);

    public static System.Numerics.Vector2 ToN(this AVector2 v) => new(v.X, v.Y);
}
