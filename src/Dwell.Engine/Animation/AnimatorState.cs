namespace Dwell.Engine;

/// <summary>A state of a layer: a clip played at a speed, its outgoing transitions and its state hooks.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> _transitions = [];
    private readonly List<StateMachineBehaviour> _behaviours = [];
    private (float Threshold, AnimationClip Clip)[] _blend = [];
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

    /// <summary>The float parameter that mixes <see cref="BlendClips"/>, or null for a state that plays its one clip.</summary>
    public string? BlendParameter { get; private set; }

    /// <summary>The clips a blended state mixes, by rising threshold; empty for a state that plays its one clip.</summary>
    public IReadOnlyList<(float Threshold, AnimationClip Clip)> BlendClips => _blend;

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

    /// <summary>
    /// Makes the state mix clips by a float parameter: each clip plays alone at its threshold, the two around the
    /// value are mixed in proportion between them, and below the first or above the last that one plays alone. The
    /// clips play in step (each the same fraction through its own cycle, the pace set by the mix), so a walk and a
    /// run keyed with the same foot forward at the start blend without the feet crossing. <see cref="Motion"/>
    /// becomes the first clip, which gives the state its loop, its parameter curves and the length its normalized
    /// time counts against.
    /// </summary>
    public AnimatorState BlendBy(string parameter, params (float Threshold, AnimationClip Clip)[] clips)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ArgumentNullException.ThrowIfNull(clips);
        var declared = Layer.Controller.FindParameter(parameter)
            ?? throw new ArgumentException($"the controller has no parameter \"{parameter}\"", nameof(parameter));
        if (declared.Type != AnimatorControllerParameterType.Float)
        {
            throw new ArgumentException($"a blend needs a float parameter; \"{parameter}\" is {declared.Type}", nameof(parameter));
        }

        if (clips.Length < 2)
        {
            throw new ArgumentException($"a blend mixes two clips or more, got {clips.Length}", nameof(clips));
        }

        for (var i = 0; i < clips.Length; i++)
        {
            ArgumentNullException.ThrowIfNull(clips[i].Clip, nameof(clips));
            if (!float.IsFinite(clips[i].Threshold) || (i > 0 && clips[i].Threshold <= clips[i - 1].Threshold))
            {
                throw new ArgumentException($"blend thresholds must be finite and rise; {clips[i].Threshold} follows {(i > 0 ? clips[i - 1].Threshold : float.NaN)}", nameof(clips));
            }
        }

        _blend = [.. clips];
        BlendParameter = parameter;
        Motion = clips[0].Clip;
        return this;
    }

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
