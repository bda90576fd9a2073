/*
 * Builds the animator setup that animation tests play: a controller with two clips and four
 * states, and a small bone hierarchy to play it on. Build declares the parameters first, then the
 * clips and states, then the transitions that test those parameters by name. Each state carries a
 * HookRecorder, and the recorders write to one shared journal, so a test can read the order of
 * enter, update and exit calls across states. Character wraps the controller in game objects, and
 * AngleTo measures how far a bone's rotation is from an expected one.
 */
using System.Numerics;

namespace Dwell.Engine.Tests.Animation;

/// <summary>Records its state hooks as "Enter:Jump@0" (hook, state short name, layer).</summary>
internal sealed class HookRecorder : StateMachineBehaviour
{
    public string Label = "";
    /// <summary>
    /// Build replaces this with the journal shared by the four states; the initial list just keeps
    /// a recorder usable before that.
    /// </summary>
    public List<string> Journal = [];
    public int Entered;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        Entered++;
        Journal.Add($"Enter:{Label}@{layerIndex}");
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Journal.Add($"Update:{Label}");

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Journal.Add($"Exit:{Label}");
}

/// <summary>
/// A small character controller: Idle and Walk by "Speed", Jump from any state on "JumpTrigger" (back to Idle when
/// the jump clip ends), and a Dead state on the bool "Dead". The jump clip drives "JumpHeight" and "GravityControl"
/// and bends the "Hips/Knee" bone.
/// </summary>
internal static class LocomotionFixture
{
    public const float FadeIdleWalk = 0.25f;
    public const float FadeJump = 0.1f;
    public const float JumpLength = 1f;

    public static AnimatorController Build(List<string>? journal = null)
    {
        journal ??= [];
        var c = new AnimatorController("locomotion");
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        c.AddParameter("Direction", AnimatorControllerParameterType.Float);
        c.AddParameter("JumpHeight", AnimatorControllerParameterType.Float);
        c.AddParameter("GravityControl", AnimatorControllerParameterType.Float);
        c.AddParameter("JumpTrigger", AnimatorControllerParameterType.Trigger);
        c.AddParameter("Dead", AnimatorControllerParameterType.Bool);
        c.AddParameter("AnimNum", AnimatorControllerParameterType.Int);
        var layer = c.AddLayer("Base Layer");

        // The first and last keys are both -30 degrees, so the loop closes without a jump in the
        // knee.
        var walkClip = new AnimationClip("walk") { Loop = true, Length = 1f }
            .SetRotationKeys("Hips/Knee", (0f, new Vector3(-30, 0, 0)), (0.5f, new Vector3(30, 0, 0)), (1f, new Vector3(-30, 0, 0)));
        // JumpHeight peaks at 1 halfway through. GravityControl is 0 up to 0.2, 1 from 0.21 to 0.8
        // and 0 again from 0.81, so its switches sit between closely spaced keys.
        var jumpClip = new AnimationClip("jump") { Length = JumpLength }
            .SetParameterCurve("JumpHeight", AnimationCurve.Piecewise((0f, 0f), (0.5f, 1f), (1f, 0f)))
            .SetParameterCurve("GravityControl", AnimationCurve.Piecewise((0f, 0f), (0.2f, 0f), (0.21f, 1f), (0.8f, 1f), (0.81f, 0f)))
            .SetRotationKeys("Hips/Knee", (0f, Vector3.Zero), (0.5f, new Vector3(90, 0, 0)), (1f, Vector3.Zero));

        var idle = layer.AddState("Idle");
        var walk = layer.AddState("Locomotion", walkClip);
        var jump = layer.AddState("Jump", jumpClip);
        var dead = layer.AddState("Dead");
        foreach (var (state, label) in new[] { (idle, "Idle"), (walk, "Locomotion"), (jump, "Jump"), (dead, "Dead") })
        {
            var hook = state.AddStateMachineBehaviour<HookRecorder>();
            hook.Label = label;
            hook.Journal = journal;
        }

        // This and the way back share the threshold 0.1 from opposite sides; a Speed of exactly
        // 0.1 is neither greater nor less, so it asks for no change.
        idle.AddTransition(walk).WithDuration(FadeIdleWalk).AddCondition(AnimatorConditionMode.Greater, 0.1f, "Speed");
        walk.AddTransition(idle).WithDuration(FadeIdleWalk).AddCondition(AnimatorConditionMode.Less, 0.1f, "Speed");
        layer.AddAnyStateTransition(jump).WithDuration(FadeJump).AddCondition(AnimatorConditionMode.If, 0f, "JumpTrigger");
        // This transition has no condition: exit time 1 is the end of the clip, which JumpLength
        // puts at one second.
        jump.AddTransition(idle).WithExitTime(1f).WithDuration(0f);
        var toDead = layer.AddAnyStateTransition(dead).WithDuration(0f).AddCondition(AnimatorConditionMode.If, 0f, "Dead");
        // "Dead" is a bool and stays set, so without this the any-state transition could keep
        // restarting the Dead state it has already reached.
        toDead.CanTransitionToSelf = false;
        return c;
    }

    /// <summary>A character root with "Hips/Knee" below it and an animator playing the fixture.</summary>
    public static (Animator Animator, Transform Knee) Character(string name = "character", List<string>? journal = null)
    {
        var root = new GameObject(name);
        // The names and nesting must spell "Hips/Knee" below the animator's object, since the
        // clips address the bone by that path.
        var hips = new GameObject("Hips");
        hips.Transform.SetParent(root.Transform, worldPositionStays: false);
        var knee = new GameObject("Knee");
        knee.Transform.SetParent(hips.Transform, worldPositionStays: false);
        var animator = root.AddComponent<Animator>();
        animator.RuntimeAnimatorController = Build(journal);
        return (animator, knee.Transform);
    }

    /// <summary>
    /// Twice the arc cosine of the dot product is the angle between two unit quaternions: a dot of
    /// 0.7071 gives 45, doubled to 90 degrees. Abs is needed because q and -q are the same
    /// rotation, and Clamp because rounding can push the dot past 1, where Acos returns NaN.
    /// </summary>
    public static float AngleTo(Quaternion actual, Vector3 euler) =>
        MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(actual), Quat.Euler(euler))), 0f, 1f)) * 2f * Mathf.Rad2Deg;
}
