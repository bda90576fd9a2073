namespace Dwell.Engine;

/// <summary>
/// A way from one state (or from any state) to another. It fires when all its conditions hold and, with an exit
/// time, once the source state's normalized time passes <see cref="ExitTime"/> (for an exit time below 1 on a
/// looping state: on every loop). A transition with neither conditions nor exit time never fires. Triggers it tests
/// are consumed when it fires.
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> _conditions = [];
    private readonly AnimatorControllerLayer _layer;

    internal AnimatorStateTransition(AnimatorControllerLayer layer, AnimatorState? source, AnimatorState destination)
    {
        _layer = layer;
        Source = source;
        DestinationState = destination;
    }

    /// <summary>The state it leaves, or null for a transition from any state.</summary>
    public AnimatorState? Source { get; }

    public AnimatorState DestinationState { get; }

    public bool HasExitTime { get; set; }

    /// <summary>Normalized time of the source state from which the transition may fire.</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>Seconds the cross-fade lasts; 0 switches at once.</summary>
    public float Duration { get; set; } = 0.25f;

    /// <summary>Normalized time at which the destination state starts.</summary>
    public float Offset { get; set; }

    /// <summary>For a transition from any state: whether it may restart the state that is already playing.</summary>
    public bool CanTransitionToSelf { get; set; } = true;

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    /// <summary>Adds a condition on a parameter the controller declares, of a type the mode can test.</summary>
    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        var declared = _layer.Controller.FindParameter(parameter)
            ?? throw new ArgumentException($"the controller has no parameter \"{parameter}\"", nameof(parameter));
        var fits = (mode, declared.Type) switch
        {
            (AnimatorConditionMode.If or AnimatorConditionMode.IfNot, AnimatorControllerParameterType.Bool) => true,
            (AnimatorConditionMode.If, AnimatorControllerParameterType.Trigger) => true,
            (AnimatorConditionMode.Greater or AnimatorConditionMode.Less, AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int) => true,
            (AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual, AnimatorControllerParameterType.Int) => true,
            _ => false,
        };
        if (!fits)
        {
            throw new ArgumentException($"a {mode} condition cannot test the {declared.Type} parameter \"{parameter}\"", nameof(mode));
        }

        _conditions.Add(new AnimatorCondition(mode, threshold, parameter));
        return this;
    }

    /// <summary>Fires once the source reaches <paramref name="exitTime"/> (normalized).</summary>
    public AnimatorStateTransition WithExitTime(float exitTime)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public AnimatorStateTransition WithDuration(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a transition lasts zero or more seconds");
        }

        Duration = seconds;
        return this;
    }
}
