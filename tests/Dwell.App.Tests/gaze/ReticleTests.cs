/*
 * Covers the ring and dot reticles: which one is registered with NvrGazeInputModule, at what depth
 * it sits, and how its size eases towards a goal. The fixture creates the reticle with the rig,
 * and the tests move the gaze on and off targets and let frames pass for the easing. Sizes are
 * diameters at one metre, 2·tan(half angle), and the material receives them multiplied by the
 * distance.
 */
using System.Numerics;
using Dwell.App.Gaze;
using Dwell.Engine;

namespace Dwell.App.Tests.Gaze;

public class ReticleTests
{
    [Fact]
    public void TheLastReticleEnabledIsRegisteredAndDisablingAnotherLeavesIt()
    {
        using var f = new GazeSuiteFixture(GazeReticle.Ring);
        var ring = (NvrReticleRing)f.Rig.Reticle!;
        Assert.Same(ring, NvrGazeInputModule.gazePointer);
        // Creating the dot registers it at once, without a frame in between, and takes the place
        // of the ring.
        var dot = NvrReticleDot.Create(f.Rig.Camera.Transform);
        Assert.Same(dot, NvrGazeInputModule.gazePointer);
        // A reticle being disabled may clear the registration only if it is the registered one;
        // otherwise the dot would be lost here.
        ring.Enabled = false;
        Assert.Same(dot, NvrGazeInputModule.gazePointer);
        dot.Enabled = false;
        Assert.Null(NvrGazeInputModule.gazePointer);
    }

    /// <summary>
    /// A wall at 20 is clamped to 10 and one at 0.2 is raised to 0.45; 4 lies between the limits
    /// and expects 4.05.
    /// </summary>
    [Theory]
    [InlineData(20f, 10f)]
    [InlineData(0.2f, 0.45f)]
    [InlineData(4f, 4.05f)]
    public void TheRingSitsAtTheGazedDepthWithinItsLimits(float wallDistance, float expected)
    {
        using var f = new GazeSuiteFixture(GazeReticle.Ring);
        var ring = (NvrReticleRing)f.Rig.Reticle!;
        // The centre lies 0.05 beyond wallDistance, half the 0.1 thickness, which puts the near
        // face at wallDistance.
        var wall = f.Cube("Wall", new Vector3(0, 0, wallDistance + 0.05f), size: 0.1f);
        wall.Transform.LocalScale = new Vector3(4, 4, 0.1f);
        f.LookAndSettle(new Vector3(0, 0, 1), frames: 5);
        Assert.Equal(expected, ring.reticleDistanceInMeters, 2);
        Assert.Equal(expected, ring.materialComp!.GetFloat("_DistanceInMeters"), 2);
    }

    [Fact]
    public void TheRingOpensOverSomethingInteractiveAndClosesWhenLeft()
    {
        using var f = new GazeSuiteFixture(GazeReticle.Ring);
        var ring = (NvrReticleRing)f.Rig.Reticle!;
        f.Cube("Box", new Vector3(1, 0, 2));
        f.Run(60);
        // At rest the ring spans 0.5 degrees: 2·tan(0.25°) ≈ 0.0087 at one metre, so about 0.087
        // on the material at the resting 10 m.
        var restOuter = 2f * MathF.Tan(0.25f * Mathf.Deg2Rad);
        Assert.Equal(0f, ring.reticleInnerDiameter, 5);
        Assert.Equal(restOuter, ring.reticleOuterDiameter, 5);
        Assert.Equal(restOuter * 10f, ring.materialComp!.GetFloat("_OuterDiameter"), 4);

        // One frame eases by frame time × growth speed of the gap.
        f.LookAndSettle(new Vector3(1, 0, 2), frames: 3);
        // The opening is already under way, so the starting value is read rather than assumed; the
        // next frame should close 8/60 of the remaining gap.
        var before = ring.reticleInnerDiameter;
        f.Run(1);
        var innerGoal = 2f * MathF.Tan(0.75f * Mathf.Deg2Rad);
        Assert.Equal(before + ((innerGoal - before) * 8f / 60f), ring.reticleInnerDiameter, 5);
        f.Run(90);
        // Open, the inner edge spans 1.5 degrees and the outer edge 2.
        Assert.Equal(innerGoal, ring.reticleInnerDiameter, 4);
        Assert.Equal(2f * MathF.Tan(1f * Mathf.Deg2Rad), ring.reticleOuterDiameter, 4);
        Assert.Equal(ring.reticleInnerDiameter * ring.reticleDistanceInMeters, ring.materialComp.GetFloat("_InnerDiameter"), 5);

        f.LookAndSettle(new Vector3(0, 5, 2), frames: 120);
        Assert.Equal(10f, ring.reticleDistanceInMeters);
        Assert.Equal(restOuter, ring.reticleOuterDiameter, 4);
        ring.GetPointerRadius(out var inner, out var outer);
        // The outer radius is 2·tan(1.5°) ≈ 0.05237, larger than the drawn ring at rest.
        Assert.Equal((0f, 0.052371845f), (inner, outer));
    }

    [Theory]
    [InlineData(false, 0.0698)]
    [InlineData(true, 0.0)]
    public void TheDotGrowsOverATargetAndWithHidingShrinksAwayInEmptySpace(bool hide, double diameterAfterLeaving)
    {
        using var f = new GazeSuiteFixture(GazeReticle.Dot);
        var dot = (NvrReticleDot)f.Rig.Reticle!;
        dot.hideReticleAfterMaxDistance = hide;
        // Four degrees give 2·tan(2°) ≈ 0.0698, which is also what remains after leaving when
        // hiding is off.
        dot.reticleMinAngle = 4f;
        f.Cube("Box", new Vector3(0, 0, 2));
        f.LookAndSettle(new Vector3(0, 0, 2), frames: 120);
        Assert.Equal(2f * MathF.Tan(2f * Mathf.Deg2Rad), dot.reticleDiameter, 4);
        Assert.Equal(1.8f, dot.materialComp!.GetFloat("_DistanceInMeters"), 2);

        f.LookAndSettle(new Vector3(0, 5, 2), frames: 180);
        Assert.Equal(dot.reticleDistanceMax, dot.reticleDistanceInMeters);
        Assert.Equal(diameterAfterLeaving, dot.reticleDiameter, 3);
    }
}
