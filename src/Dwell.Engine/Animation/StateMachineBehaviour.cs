namespace Dwell.Engine;

/// <summary>
/// A hook on an animator state. Declare fields for its settings; each animator runs its own copy (a member-wise
/// copy of the one added to the controller), so fields may also keep per-character state. The hooks run in the
/// animation phase of the frame: entered when the state starts (at the start of a transition into it), updated
/// every frame while it plays, exited when it has been left (at the end of the transition out of it).
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    /// <summary>The copy an animator runs; override when a field must not be shared between copies.</summary>
    protected internal virtual StateMachineBehaviour CreateInstance() => (StateMachineBehaviour)MemberwiseClone();
}
