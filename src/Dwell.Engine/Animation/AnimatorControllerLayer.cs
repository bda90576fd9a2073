namespace Dwell.Engine;

/// <summary>One layer of a controller: its states, its default state, its any-state transitions and its weight.</summary>
public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> _states = [];
    private readonly List<AnimatorStateTransition> _anyStateTransitions = [];

    internal AnimatorControllerLayer(AnimatorController controller, string name, int index)
    {
        Controller = controller;
        Name = name;
        Index = index;
    }

    public AnimatorController Controller { get; }

    public string Name { get; }

    public int Index { get; }

    /// <summary>How much of this layer's pose replaces the layers below it (0 to 1); the first layer always counts fully.</summary>
    public float DefaultWeight { get; set; } = 1f;

    /// <summary>The state the layer starts in: the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public IReadOnlyList<AnimatorState> States => _states;

    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => _anyStateTransitions;

    public AnimatorState AddState(string name, AnimationClip? motion = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_states.Any(s => s.Name == name))
        {
            throw new ArgumentException($"layer \"{Name}\" already has a state \"{name}\"", nameof(name));
        }

        var state = new AnimatorState(this, name, motion, _states.Count);
        _states.Add(state);
        DefaultState ??= state;
        return state;
    }

    /// <summary>A transition that can fire whatever state is playing; these are tested before the state's own.</summary>
    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (!ReferenceEquals(destination.Layer, this))
        {
            throw new ArgumentException($"{destination.FullPath} is not on layer \"{Name}\"", nameof(destination));
        }

        var transition = new AnimatorStateTransition(this, null, destination);
        _anyStateTransitions.Add(transition);
        return transition;
    }

    /// <summary>A state by short name, full path or either's hash.</summary>
    public AnimatorState? FindState(int hash)
    {
        foreach (var s in _states)
        {
            if (s.NameHash == hash || s.FullPathHash == hash)
            {
                return s;
            }
        }

        return null;
    }

    public AnimatorState? FindState(string name) => FindState(AnimatorHash.Of(name));
}
