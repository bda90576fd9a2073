using System.Numerics;

namespace Dwell.Engine.Tests.Maths;

public class EulerTests
{
    private const float Tolerance = 1e-3f;

    public static TheoryData<float, float, float, float, float, float> Directions => new()
    {
        // Euler x, y, z -> where forward (0, 0, 1) points
        { 0, 0, 0, 0, 0, 1 },
        { 0, 90, 0, 1, 0, 0 },
        { 0, -90, 0, -1, 0, 0 },
        { 90, 0, 0, 0, -1, 0 },     // pitch positive looks down
        { -90, 0, 0, 0, 1, 0 },
        { 0, 0, 90, 0, 0, 1 },      // roll leaves forward alone
        { 45, 90, 0, 0.7071f, -0.7071f, 0 }, // pitched down, then turned right
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void EulerAnglesPointForwardWhereTheConventionSays(float x, float y, float z, float fx, float fy, float fz)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, Quat.Euler(x, y, z));
        Assert.Equal(fx, forward.X, Tolerance);
        Assert.Equal(fy, forward.Y, Tolerance);
        Assert.Equal(fz, forward.Z, Tolerance);
    }

    [Fact]
    public void RollIsAppliedFirstThenPitchThenYaw()
    {
        // Up after roll 90 about z points to -x; pitch then leaves it, yaw 90 turns -x into +z.
        var up = Vector3.Transform(Vector3.UnitY, Quat.Euler(30, 90, 90));
        Assert.Equal(0f, up.X, Tolerance);
        Assert.Equal(0f, up.Y, Tolerance);
        Assert.Equal(1f, up.Z, Tolerance);
    }

    public static TheoryData<float, float, float, float, float, float> RoundTrips => new()
    {
        // given angles -> reported angles (0 to 360)
        { 0, 0, 0, 0, 0, 0 },
        { 10, 20, 30, 10, 20, 30 },
        { -10, -20, -30, 350, 340, 330 },
        { 0, 370, 0, 0, 10, 0 },
        { 80, 200, 10, 80, 200, 10 },
        { 100, 0, 0, 80, 180, 180 },   // past straight down comes back as the same orientation the other way
        { 90, 45, 0, 90, 45, 0 },      // straight down: yaw kept, roll folded into it
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void EulerAnglesAreReportedFrom0To360(float x, float y, float z, float ex, float ey, float ez)
    {
        var reported = Quat.ToEuler(Quat.Euler(x, y, z));
        Assert.Equal(ex, reported.X, 0.05f);
        Assert.Equal(ey, reported.Y, 0.05f);
        Assert.Equal(ez, reported.Z, 0.05f);
        Assert.InRange(reported.X, 0f, 360f);
        Assert.True(Quat.Angle(Quat.Euler(x, y, z), Quat.Euler(reported)) < 0.1f);
    }

    [Fact]
    public void LookRotationFacesTheTargetWithUpKept()
    {
        using var t = new TestDevice();
        var head = new GameObject("head").Transform;
        head.Position = new Vector3(1, 2, 3);
        head.LookAt(new Vector3(1, 2, 10));
        Assert.Equal(Vector3.Zero, head.EulerAngles);
        head.LookAt(new Vector3(2, 2, 3));
        Assert.Equal(90f, head.EulerAngles.Y, Tolerance);
        head.LookAt(new Vector3(1, 1, 4));
        Assert.Equal(45f, head.EulerAngles.X, Tolerance);
        Assert.Equal(0f, Vector3.Dot(head.Right, Vector3.UnitY), Tolerance);
    }
}
