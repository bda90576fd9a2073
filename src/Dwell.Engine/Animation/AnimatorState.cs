namespace Dwell.Engine;

/// <summary>A state of a layer: a clip played at a speed, its outgoing transitions and its state hooks.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> _transitions = [];
    private readonly List<StateMachineBehaviour> _behaviours = [];
    private string _tag = string.Empty;

    internal AnimatorState(AnimatorControllerLayer layer, string name, AnimationClip? motion, int index)
    {
        Layer = layer;
        Name = name;
        FullPath = layer.Name + "." + name;
        NameHash = AnimatorHash.Of(name);
        FullPathHash = AnimatorHash.Of(FullPath);
        Motion = motion;
        Index = index;
    }

    public AnimatorControllerLayer Layer { get; }

    public string Name { get; }

    /// <summary>The layer's name, a dot, and the state's name: "Base Layer.Locomotion".</summary>
    public string FullPath { get; }

    public int NameHash { get; }

    public int FullPathHash { get; }

    /// <summary>The clip it plays; a state without one lasts a second and drives nothing.</summary>
    public AnimationClip? Motion { get; set; }

    /// <summary>Multiplies the animator's speed while this state plays.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Whether the state loops: the clip's own setting unless set here.</summary>
    public bool? Loop { get; set; }

    public string Tag
    {
        get => _tag;
        set
        {
            _tag = value ?? string.Empty;
            TagHash = AnimatorHash.Of(_tag);
        }
    }

    public int TagHash { get; private set; } = AnimatorHash.Of(string.Empty);

    public IReadOnlyList<AnimatorStateTransition> Transitions => _transitions;

    /// <summary>The hooks of this state as declared on the controller; each animator runs its own copies.</summary>
    public IReadOnlyList<StateMachineBehaviour> Behaviours => _behaviours;

    internal int Index { get; }

    internal float Length => Motion?.Length ?? 1f;

    internal bool Loops => Loop ?? Motion?.Loop ?? false;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (!ReferenceEquals(destination.Layer, Layer))
        {
            throw new ArgumentException($"{destination.FullPath} is on another layer than {FullPath}", nameof(destination));
        }

        var transition = new AnimatorStateTransition(Layer, this, destination);
        _transitions.Add(transition);
        return transition;
    }

    /// <summary>Adds a hook to this state; every animator that uses the controller gets its own copy of it.</summary>
    public T AddStateMachineBehaviour<T>() where T : StateMachineBehaviour, new()
    {
        var behaviour = new T();
        _behaviours.Add(behaviour);
        return behaviour;
    }

    public void AddStateMachineBehaviour(StateMachineBehaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        _behaviours.Add(behaviour);
    }

    public override string ToString() => FullPath;
}
