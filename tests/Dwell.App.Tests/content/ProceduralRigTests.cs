using System.Numerics;
using Dwell.App.Content;
using Dwell.Engine;

namespace Dwell.App.Tests.Content;

public class ProceduralRigTests
{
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
        Assert.True(left.Zip(right).Average(p => p.First * p.Second) < 0f, "the legs swing together");
    }

    [Fact]
    public void JumpingDrivesTheCurvesAndReturnsToIdle()
    {
        using var t = new TestDevice();
        var (_, animator) = Rig();
        t.Step();
        animator.SetTrigger("JumpTrigger");
        var heights = new List<float>();
        var gravity = new List<float>();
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

    private static float Pitch(Transform bone)
    {
        var x = Quat.ToEuler(bone.LocalRotation).X;
        return x > 180f ? x - 360f : x;
    }
}
