/*
 * Checks the procedural figure and its animator by the poses they produce, not by the clip data.
 * Some tests set parameters and run frames, to follow the transitions between idle, locomotion,
 * jump and death. Others pin a state at evenly spaced points with Play and step by zero time,
 * which samples a whole clip without the clock moving. Bottom and Lowest measure mesh vertices in
 * the world, Pitch gives a signed angle, and Soles collects both shoes over one cycle. A test has
 * to create its TestDevice before it builds a rig.
 */
using System.Numerics;
using Dwell.App.Content;
using Dwell.Engine;

namespace Dwell.App.Tests.Content;

public class ProceduralRigTests
{
    /// <summary>
    /// Builds the figure with its default controller, whose parameters the tests then drive.
    /// </summary>
    private static (GameObject Root, Animator Animator) Rig()
    {
        var root = ProceduralRig.Build("tessa", Color.Yellow);
        return (root, root.GetComponent<Animator>()!);
    }

    private static Transform Bone(GameObject root, string path) => root.Transform.Find(path)!;

    [Fact]
    public void EveryNamedBoneExistsAndCarriesABox()
    {
        using var t = new TestDevice();
        var (root, animator) = Rig();
        foreach (var path in new[]
        {
            ProceduralRig.Hips, ProceduralRig.Spine, ProceduralRig.Head, ProceduralRig.LeftUpperArm, ProceduralRig.LeftLowerArm,
            ProceduralRig.RightUpperArm, ProceduralRig.RightLowerArm, ProceduralRig.LeftUpperLeg, ProceduralRig.LeftLowerLeg,
            ProceduralRig.RightUpperLeg, ProceduralRig.RightLowerLeg,
        })
        {
            var bone = Bone(root, path);
            Assert.NotNull(bone.Find("Visual")!.GameObject.GetComponent<MeshRenderer>());
        }

        // One step is taken before the state is read, so the animator has been evaluated at least
        // once.
        t.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.pistol idle normal"));
        Assert.DoesNotContain(t.Log.Lines, l => l.Level >= Dwell.Engine.LogLevel.Warning);
    }

    [Fact]
    public void WalkingSwingsTheLegsInOppositePhase()
    {
        using var t = new TestDevice();
        var (root, animator) = Rig();
        animator.SetFloat("Speed", 1f);
        // A second at full speed lets the change from idle finish, so the samples below hold
        // locomotion only.
        t.Run(60);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(ProceduralRig.LocomotionState));

        var left = new List<float>();
        var right = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            t.Step();
            left.Add(Pitch(Bone(root, ProceduralRig.LeftUpperLeg)));
            right.Add(Pitch(Bone(root, ProceduralRig.RightUpperLeg)));
        }

        Assert.True(left.Max() - left.Min() > 40f);
        Assert.True(right.Max() - right.Min() > 40f);
        // Signed pitches that swing in opposite phase mostly have opposite signs: 20 and -20
        // multiply to -400. Legs moving together would give a positive average.
        Assert.True(left.Zip(right).Average(p => p.First * p.Second) < 0f, "the legs swing together");
    }

    [Fact]
    public void JumpingDrivesTheCurvesAndReturnsToIdle()
    {
        using var t = new TestDevice();
        var (_, animator) = Rig();
        // Lets the animator settle in its first state before the trigger is set.
        t.Step();
        animator.SetTrigger("JumpTrigger");
        var heights = new List<float>();
        var gravity = new List<float>();
        // The curves are recorded at each step, as the peak lies somewhere inside the jump.
        // Looking only at the end would miss it, since JumpHeight is back at 0 by then.
        for (var i = 0; i < 100; i++)
        {
            t.Step();
            heights.Add(animator.GetFloat("JumpHeight"));
            gravity.Add(animator.GetFloat("GravityControl"));
        }

        Assert.InRange(heights.Max(), 0.4f, 0.5f);
        Assert.Equal(1f, gravity.Max());
        t.Run(20);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(ProceduralRig.IdleState));
        Assert.Equal(0f, animator.GetFloat("JumpHeight"), 3);
    }

    [Fact]
    public void DyingLaysTheBodyDownAndRevivingStandsItUp()
    {
        using var t = new TestDevice();
        var (root, animator) = Rig();
        var hips = Bone(root, ProceduralRig.Hips);
        // Taken before death, as the height that the revived figure must return to within two
        // decimals.
        var standing = hips.Position.Y;
        animator.SetBool("Dead", true);
        t.Run(120);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(ProceduralRig.DeadState));
        Assert.True(hips.Position.Y < 0.2f);

        animator.SetBool("Dead", false);
        t.Run(120);
        Assert.Equal(standing, hips.Position.Y, 2);
    }

    [Fact]
    public void StatesCarryTheirAnimationNumberHooks()
    {
        var numbers = new Dictionary<string, int>();
        // The callback receives each state with its number. The whole dictionary is compared, so
        // an added, missing or renamed state fails just as a changed number does; the order of the
        // calls does not matter.
        ProceduralRig.CreateController((state, number) => numbers[state.FullPath] = number);
        Assert.Equal(
            new Dictionary<string, int>
            {
                ["Base Layer.pistol idle normal"] = 0,
                ["Base Layer.Locomotion"] = 2,
                ["Base Layer.Jump"] = 8,
                ["Base Layer.Dead"] = 11,
            },
            numbers);
    }

    /// <summary>The lowest point of a part's mesh in the world.</summary>
    private static float Bottom(Transform part)
    {
        // The matrix includes the current pose, so this is right only after the device has
        // stepped. Going through the vertices instead of the pivot finds the true lowest point of
        // a tilted shoe as well.
        var matrix = part.LocalToWorldMatrix;
        return part.GameObject.GetComponent<MeshFilter>()!.SharedMesh!.Vertices.Min(v => Vector3.Transform(v, matrix).Y);
    }

    /// <summary>
    /// Covers each mesh of the figure, so a hand or the head touching the floor counts as much as a
    /// foot.
    /// </summary>
    private static float Lowest(GameObject root) => root.GetComponentsInChildren<MeshFilter>().Min(f => Bottom(f.Transform));

    /// <summary>Each sole's height over the ground at 64 points of a locomotion cycle at the given speed.</summary>
    private static List<(float Left, float Right)> Soles(float speed)
    {
        var (root, animator) = Rig();
        var left = Bone(root, ProceduralRig.LeftShoe);
        var right = Bone(root, ProceduralRig.RightShoe);
        animator.SetFloat("Speed", speed);
        var soles = new List<(float, float)>();
        for (var i = 0; i < 64; i++)
        {
            // Sets the cycle to i / 64 and evaluates it with a step of zero, so the points are
            // evenly spaced and do not depend on the frame rate. The last is 63 / 64, as a full 1
            // would repeat the start of the cycle.
            animator.Play(ProceduralRig.LocomotionState, 0, i / 64f);
            Device.CurrentOrThrow.Step(0f);
            soles.Add((Bottom(left), Bottom(right)));
        }

        return soles;
    }

    [Fact]
    public void AWalkAlwaysKeepsAFootOnTheGround()
    {
        using var t = new TestDevice();
        var soles = Soles(0.5f);
        // The smaller of the two heights belongs to the lower foot. Keeping it under 2 cm at each
        // point means there is no flight, and the next line limits how far it may sink in.
        Assert.All(soles, s => Assert.True(MathF.Min(s.Left, s.Right) < 0.02f, $"both feet up: {s}"));
        Assert.All(soles, s => Assert.True(MathF.Min(s.Left, s.Right) > -0.02f, $"a foot in the floor: {s}"));
    }

    [Fact]
    public void ARunHasAFlightWithBothFeetUpAndLandsOnEachFoot()
    {
        using var t = new TestDevice();
        var soles = Soles(1f);
        // A point counts as flight when even the lower foot is more than 5 cm up. Between 12 and
        // 40 of the 64 points is roughly 19 to 63 percent of the cycle.
        var flight = soles.Count(s => MathF.Min(s.Left, s.Right) > 0.05f);
        Assert.InRange(flight, 12, 40);
        // Checked for each foot separately, since a run that landed on one foot only would pass
        // the flight count.
        Assert.Contains(soles, s => MathF.Abs(s.Left) < 0.01f);
        Assert.Contains(soles, s => MathF.Abs(s.Right) < 0.01f);
        Assert.All(soles, s => Assert.True(MathF.Min(s.Left, s.Right) > -0.03f, $"a foot in the floor: {s}"));
    }

    [Fact]
    public void ARunHasTheLongerStrideAndTheBodyLeansIntoIt()
    {
        using var t = new TestDevice();
        var (root, animator) = Rig();
        var spine = Bone(root, ProceduralRig.Spine);
        var shoe = Bone(root, ProceduralRig.LeftShoe);
        (float Stride, float Lean) Measure(float speed)
        {
            // Speed 0.5 is the walk and 1 the run. Both are sampled at the same 32 points, so
            // their figures compare directly: stride is the range of the left shoe along Z, lean
            // the mean pitch of the spine in degrees.
            animator.SetFloat("Speed", speed);
            var reach = new List<float>();
            var lean = new List<float>();
            for (var i = 0; i < 32; i++)
            {
                animator.Play(ProceduralRig.LocomotionState, 0, i / 32f);
                t.Step(0f);
                reach.Add(shoe.Position.Z);
                lean.Add(Pitch(spine));
            }

            return (reach.Max() - reach.Min(), lean.Average());
        }

        var walk = Measure(0.5f);
        var run = Measure(1f);
        Assert.True(run.Stride > walk.Stride * 1.3f, $"stride: walk {walk.Stride}, run {run.Stride}");
        Assert.True(run.Lean > walk.Lean + 6f, $"lean: walk {walk.Lean}, run {run.Lean}");
    }

    public static TheoryData<string, float, bool> Motions => new()
    {
        // state, "Speed", "Dead": every clip keeps the body above the floor all through
        { ProceduralRig.IdleState, 0f, false },
        { ProceduralRig.LocomotionState, 0.5f, false },
        { ProceduralRig.LocomotionState, 1f, false },
        { ProceduralRig.JumpState, 0f, false },
        { ProceduralRig.DeadState, 0f, true },
        { "shamble", 0f, false },
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void NoMotionSinksTheBodyIntoTheFloor(string state, float speed, bool dead)
    {
        using var t = new TestDevice();

        // The preview's shamble plays on a controller of its own.
        var own = new AnimatorController("one clip");
        // This controller gets a single state and no parameters, which is why "Speed" and "Dead"
        // are left unset for the shamble further down.
        own.AddLayer().AddState("shamble", ProceduralRig.ShambleClip());
        var root = ProceduralRig.Build("tessa", Color.Yellow, controller: state == "shamble" ? own : null);
        var animator = root.GetComponent<Animator>()!;
        if (state != "shamble")
        {
            animator.SetFloat("Speed", speed);
            animator.SetBool("Dead", dead);
        }

        for (var i = 0; i < 48; i++)
        {
            // The state is forced again for each of the 48 points, so the row's clip is measured
            // from its start without waiting for a transition. The floor is at height 0, with 2.5
            // cm allowed.
            animator.Play(state, 0, i / 48f);
            t.Step(0f);
            var lowest = Lowest(root);
            Assert.True(lowest > -0.025f, $"{state} at {i / 48f:0.00}: {lowest:0.000} m under the floor");
        }
    }

    [Fact]
    public void ADeathFallsOverAndStaysDown()
    {
        using var t = new TestDevice();
        var (root, animator) = Rig();
        var head = Bone(root, ProceduralRig.Head).Find("Visual")!;
        // Death starts from a full run here, not from idle, so the fall has to take over from a
        // moving pose.
        animator.SetFloat("Speed", 1f);
        t.Run(30);
        animator.SetBool("Dead", true);
        // 90 frames are 1.5 seconds, the time given for the fall. The loop then looks once a
        // second, from 2.5 to 6.5 seconds after death, to catch a body that gets up again.
        t.Run(90);
        for (var i = 0; i < 5; i++)
        {
            t.Run(60);
            // Highest pivot of the parts, not highest vertex, so 0.5 m limits where the parts lie
            // and not their outline. The depth in the floor is measured on vertices, through
            // Lowest.
            var top = root.GetComponentsInChildren<MeshFilter>().Max(f => f.Transform.Position.Y);
            Assert.True(top < 0.5f, $"still up {top:0.00} m after {1.5f + i + 1} s");
            Assert.True(head.Position.Y < 0.35f, $"head at {head.Position.Y:0.00} m");
            Assert.True(Lowest(root) > -0.035f, "in the floor");
        }
    }

    /// <summary>
    /// Brings the angle into the range up to 180 on either side of zero, so 350 becomes -10.
    /// Without this, a leg passing through zero would seem to swing by almost 360 degrees, and the
    /// test for opposite phase would lose the signs it relies on.
    /// </summary>
    private static float Pitch(Transform bone)
    {
        var x = Quat.ToEuler(bone.LocalRotation).X;
        return x > 180f ? x - 360f : x;
    }
}
