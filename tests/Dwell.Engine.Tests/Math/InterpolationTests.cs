/*
 * Checks the scalar, angle and vector interpolation helpers against hand-worked values and, for
 * the damped ones, over a simulated run. The damping tests feed each result and the velocity
 * passed by reference into the next call at 60 steps a second, checking a bound at each step and
 * the target at the end. The others are single calls with a known answer.
 */
using System.Numerics;

namespace Dwell.Engine.Tests.Maths;

public class InterpolationTests
{
    public static TheoryData<float, float, float> SmoothDampCases => new()
    {
        // from, to, smooth time
        { 0f, 10f, 0.3f },
        { 5f, -5f, 1f },
        { 0f, 0.001f, 0.05f },
        { 100f, 0f, 0.01f },
    };

    [Theory]
    [MemberData(nameof(SmoothDampCases))]
    public void SmoothDampSettlesOnTheTargetWithoutOvershoot(float from, float to, float smoothTime)
    {
        var value = from;
        var velocity = 0f;
        // The sign lets one inequality catch overshoot in both directions: going from 5 to -5, a
        // value of -5.1 gives -1 * 0.1 = -0.1, which fails.
        var direction = MathF.Sign(to - from);
        // 600 steps are 10 seconds, ten times the longest smooth time in the cases.
        for (var i = 0; i < 600; i++)
        {
            value = Mathf.SmoothDamp(value, to, ref velocity, smoothTime, 1f / 60f);
            Assert.True(direction * (to - value) >= -1e-5f, $"overshot at step {i}: {value}");
        }

        Assert.Equal(to, value, 1e-3f);
    }

    [Fact]
    public void VectorSmoothDampArrivesWithoutOvershootAndHonoursMaxSpeed()
    {
        var value = Vector3.Zero;
        var velocity = Vector3.Zero;
        // The target is 5 units from the origin, where the value starts, so the value's length
        // serves as the distance travelled.
        var target = new Vector3(3, 4, 0);
        var previous = 0f;
        for (var i = 0; i < 600; i++)
        {
            value = Vec3.SmoothDamp(value, target, ref velocity, 0.2f, 2f, 1f / 60f);
            var travelled = value.Length();
            Assert.True(travelled <= 5f + 1e-4f);
            Assert.True(travelled - previous <= (2f / 60f) + 1e-4f, "faster than the maximum speed");
            previous = travelled;
        }

        Assert.True(Vector3.Distance(value, target) < 1e-3f);
    }

    /// <summary>
    /// From 350 to 10 the short way is +20, so halfway is 360, which is not wrapped to 0. From 10
    /// to 350 it is -20, so halfway is 0. An exact half turn goes upwards, to 90.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 180f, 0.5f, 90f)]
    public void AnglesInterpolateTheShortWayRound(float from, float to, float t, float expected) =>
        Assert.Equal(expected, Mathf.LerpAngle(from, to, t), 1e-3f);

    [Fact]
    public void SmoothDampAngleGoesTheShortWay()
    {
        var angle = 350f;
        var velocity = 0f;
        for (var i = 0; i < 300; i++)
        {
            angle = Mathf.SmoothDampAngle(angle, 10f, ref velocity, 0.1f, 1f / 60f);
            // The angle may climb past 360 towards 370, the target's equivalent; going the long
            // way down would leave this range at once.
            Assert.InRange(angle, 349.9f, 370.1f);
        }

        Assert.Equal(0f, Mathf.DeltaAngle(angle, 10f), 1e-2f);
    }

    /// <summary>
    /// Whole lengths are added or removed: -1 + 360 = 359, and 725 - 2 * 360 = 5.
    /// </summary>
    [Theory]
    [InlineData(-1f, 360f, 359f)]
    [InlineData(725f, 360f, 5f)]
    [InlineData(0.5f, 1f, 0.5f)]
    public void RepeatWrapsIntoTheRange(float t, float length, float expected) => Assert.Equal(expected, Mathf.Repeat(t, length), 1e-3f);

    /// <summary>
    /// The step is a distance without sign: from 5 towards -5, a step of 3 gives 2. A step of 2
    /// over a gap of 1 ends on the target.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 2f, 2f)]
    [InlineData(0f, 1f, 2f, 1f)]
    [InlineData(5f, -5f, 3f, 2f)]
    public void MoveTowardsStopsAtTheTarget(float from, float to, float step, float expected) =>
        Assert.Equal(expected, Mathf.MoveTowards(from, to, step));

    [Fact]
    public void LerpClampsButLerpUnclampedDoesNot()
    {
        Assert.Equal(10f, Mathf.Lerp(0f, 10f, 2f));
        Assert.Equal(20f, Mathf.LerpUnclamped(0f, 10f, 2f));
        Assert.Equal(new Vector3(0, 0, 1), Vec3.Slerp(Vector3.UnitX, Vector3.UnitZ, 1f));
        // Length and direction are blended separately: lengths 1 and 3 give 2 at the halfway
        // point, and the right angle between them gives 45 degrees.
        var half = Vec3.Slerp(Vector3.UnitX, Vector3.UnitZ * 3f, 0.5f);
        Assert.Equal(2f, half.Length(), 1e-4f);
        Assert.Equal(45f, Vec3.Angle(half, Vector3.UnitX), 1e-2f);
    }
}
