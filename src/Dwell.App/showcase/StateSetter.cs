using Dwell.Engine;

namespace Dwell.App.Showcase;

/// <summary>Where the local character's animation state numbers go: the match controller, when one exists.</summary>
public interface IAnimationStateListener
{
    void SetLocalAnimationState(int animStateNum);
}

/// <summary>The current device's listener of animation states (set by the match controller while it lives).</summary>
public static class AnimationStateReport
{
    private static readonly DeviceLocal<IAnimationStateListener?> Listener = new();

    public static IAnimationStateListener? Current
    {
        get => Listener.Value;
        set => Listener.Value = value;
    }
}

/// <summary>On entering its state, tells the match controller (if there is one) the local animation state number.</summary>
public sealed class StateSetter : StateMachineBehaviour
{
    public int animStateNum;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        AnimationStateReport.Current?.SetLocalAnimationState(animStateNum);
}
