using System.Numerics;

namespace Dwell.Engine.Tests.Animation;

/// <summary>A state that mixes a slow clip and a quick one by "Speed", both turning "Knee" through a cycle.</summary>
public class AnimatorBlendTests
{
    // The slow clip lasts 1 s and turns the knee 10 -> 40 -> 10; the quick one lasts 0.5 s and turns it 50 -> 90 -> 50.
    private static (Animator Animator, Transform Knee) Character()
    {
        var c = new AnimatorController("blend");
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        var layer = c.AddLayer();
        var slow = new AnimationClip("slow") { Loop = true, Length = 1f }
            .SetRotationKeys("Knee", (0f, new Vector3(10, 0, 0)), (0.5f, new Vector3(40, 0, 0)), (1f, new Vector3(10, 0, 0)));
        var quick = new AnimationClip("quick") { Loop = true, Length = 0.5f }
            .SetRotationKeys("Knee", (0f, new Vector3(50, 0, 0)), (0.25f, new Vector3(90, 0, 0)), (0.5f, new Vector3(50, 0, 0)));
        layer.AddState("Move").BlendBy("Speed", (0.5f, slow), (1f, quick));

        var root = new GameObject("character");
        var knee = new GameObject("Knee");
        knee.Transform.SetParent(root.Transform, worldPositionStays: false);
        var animator = root.AddComponent<Animator>();
        animator.RuntimeAnimatorController = c;
        return (animator, knee.Transform);
    }

    private static float Pitch(Transform t) => Quat.ToEuler(t.LocalRotation).X;

    public static TheoryData<float, float> MixCases => new()
    {
        // Speed, knee pitch at the start of the cycle: the slow clip alone at and below its threshold, the quick one
        // alone at and above its own, in proportion between.
        { 0f, 10f },
        { 0.5f, 10f },
        { 0.75f, 30f },
        { 0.9f, 42f },
        { 1f, 50f },
        { 4f, 50f },
    };

    [Theory]
    [MemberData(nameof(MixCases))]
    public void TheParameterMixesTheClipsBetweenTheirThresholds(float speed, float pitch)
    {
        using var t = new TestDevice();
        var (animator, knee) = Character();
        animator.SetFloat("Speed", speed);
        t.Step(0f);
        Assert.Equal(pitch, Pitch(knee), 1);
    }

    public static TheoryData<float, float, float> PaceCases => new()
    {
        // Speed, seconds played, the state's normalized time: one cycle takes the mixed length (1 s slow, 0.5 s quick).
        { 0.5f, 0.25f, 0.25f },
        { 1f, 0.25f, 0.5f },
        { 0.75f, 0.25f, 1f / 3f },
    };

    [Theory]
    [MemberData(nameof(PaceCases))]
    public void AMixedCycleLastsTheMixedLength(float speed, float seconds, float normalized)
    {
        using var t = new TestDevice();
        var (animator, _) = Character();
        animator.SetFloat("Speed", speed);
        t.Step(0f);
        t.Run(25, seconds / 25f);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(normalized, info.NormalizedTime, 3);
        Assert.Equal(seconds / normalized, info.Length, 3);
    }

    [Fact]
    public void BothClipsPlayInStepSoAChangeOfSpeedKeepsThePhase()
    {
        using var t = new TestDevice();
        var (animator, knee) = Character();
        animator.SetFloat("Speed", 0.5f);
        t.Step(0f);
        t.Run(25, 0.01f);

        // A quarter through the slow cycle; switching to the quick clip shows it a quarter through its own (70).
        animator.SetFloat("Speed", 1f);
        t.Step(0f);
        Assert.Equal(70f, Pitch(knee), 1);
    }

    [Fact]
    public void ABadBlendIsRefusedAndLeavesTheStateAsItWas()
    {
        var c = new AnimatorController();
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        c.AddParameter("Dead", AnimatorControllerParameterType.Bool);
        var layer = c.AddLayer();
        var a = new AnimationClip("a");
        var b = new AnimationClip("b");
        var state = layer.AddState("Move", a);
        Assert.Contains("Nope", Assert.Throws<ArgumentException>(() => state.BlendBy("Nope", (0f, a), (1f, b))).Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => state.BlendBy("Dead", (0f, a), (1f, b)));
        Assert.Throws<ArgumentException>(() => state.BlendBy("Speed", (0f, a)));
        Assert.Throws<ArgumentException>(() => state.BlendBy("Speed", (1f, a), (1f, b)));
        Assert.Throws<ArgumentException>(() => state.BlendBy("Speed", (float.NaN, a), (1f, b)));
        Assert.Null(state.BlendParameter);
        Assert.Empty(state.BlendClips);
        Assert.Same(a, state.Motion);
    }
}
