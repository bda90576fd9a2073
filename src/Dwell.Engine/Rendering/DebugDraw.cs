using System.Numerics;

namespace Dwell.Engine;

/// <summary>
/// Immediate debug lines for the current device (physics shapes, rays). A line lasts <c>duration</c> seconds of
/// device time, or one drawn frame when 0. The desktop host draws them while its debug key is held.
/// </summary>
public static class DebugDraw
{
    public static DebugLineList Of(Device device) => device.GetSystem<DebugLineList>();

    public static void Line(Vector3 from, Vector3 to, Color color, float duration = 0f)
    {
#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
        var d = Device.CurrentOrThrow;
#pragma warning restore RS0030
        d.GetSystem<DebugLineList>().Add(new DebugLine(from, to, color, d.Time.UnscaledTime + Math.Max(0f, duration)));
    }

    public static void Ray(Vector3 origin, Vector3 direction, Color color, float duration = 0f) =>
        Line(origin, origin + direction, color, duration);

    /// <summary>The twelve edges of a box of <paramref name="size"/> centred on <paramref name="center"/>.</summary>
    public static void WireBox(Vector3 center, Vector3 size, Quaternion rotation, Color color, float duration = 0f)
    {
        var h = size / 2f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            c[i] = center + Vector3.Transform(local, rotation);
        }

        for (var i = 0; i < 8; i++)
        {
            for (var bit = 1; bit < 8; bit <<= 1)
            {
                if ((i & bit) == 0)
                {
                    Line(c[i], c[i | bit], color, duration);
                }
            }
        }
    }

    /// <summary>Three circles of the sphere, one around each axis.</summary>
    public static void WireSphere(Vector3 center, float radius, Color color, float duration = 0f, int segments = 24)
    {
        for (var axis = 0; axis < 3; axis++)
        {
            var prev = Vector3.Zero;
            for (var s = 0; s <= segments; s++)
            {
                var a = 2f * MathF.PI * s / segments;
                var (x, y) = (MathF.Cos(a) * radius, MathF.Sin(a) * radius);
                var p = center + axis switch
                {
                    0 => new Vector3(0, x, y),
                    1 => new Vector3(x, 0, y),
                    _ => new Vector3(x, y, 0),
                };
                if (s > 0)
                {
                    Line(prev, p, color, duration);
                }

                prev = p;
            }
        }
    }
}

public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color, float Until);

/// <summary>One device's pending debug lines; those whose time is over go at the end of each frame, drawn or not.</summary>
public sealed class DebugLineList : DeviceSystem
{
    private readonly List<DebugLine> _lines = [];

    public int Count => _lines.Count;

    public IReadOnlyList<DebugLine> Lines => _lines;

    public void Add(DebugLine line) => _lines.Add(line);

    public override void EndOfFrame() => _lines.RemoveAll(l => l.Until <= Device.Time.UnscaledTime);

    public void Clear() => _lines.Clear();
}
