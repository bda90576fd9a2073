namespace Dwell.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: parameters in, states and transitions per layer, state
/// hooks, float curves that drive parameters, and a pose written to the objects below it. The device advances every
/// enabled animator in the animation phase of the frame (after update, before late update).
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    private float _speed = 1f;

    [NonSerialized]
    private AnimatorPlayback? _playback;

    [NonSerialized]
    private HashSet<string>? _warned;

    /// <summary>The controller it plays; changing it starts over from the default states.</summary>
    public AnimatorController? RuntimeAnimatorController
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value))
            {
                return;
            }

            _controller = value;
            _playback = null;
        }
    }

    /// <summary>Playback speed for every layer (1 is normal, 0 holds the pose).</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : 1f;
    }

    public AnimatorUpdateMode UpdateMode { get; set; }

    public int LayerCount => _controller?.Layers.Count ?? 0;

    public IReadOnlyList<AnimatorControllerParameter> Parameters => _controller?.Parameters ?? [];

    /// <summary>The stable hash of a state, layer or parameter name, equal in every process.</summary>
    public static int StringToHash(string name) => AnimatorHash.Of(name);

    public void SetFloat(string name, float value) => Set(AnimatorHash.Of(name), name, AnimatorControllerParameterType.Float, value);

    public void SetFloat(int id, float value) => Set(id, null, AnimatorControllerParameterType.Float, value);

    public float GetFloat(string name) => (float)Get(AnimatorHash.Of(name), name, AnimatorControllerParameterType.Float);

    public float GetFloat(int id) => (float)Get(id, null, AnimatorControllerParameterType.Float);

    public void SetInteger(string name, int value) => Set(AnimatorHash.Of(name), name, AnimatorControllerParameterType.Int, value);

    public void SetInteger(int id, int value) => Set(id, null, AnimatorControllerParameterType.Int, value);

    public int GetInteger(string name) => (int)Get(AnimatorHash.Of(name), name, AnimatorControllerParameterType.Int);

    public int GetInteger(int id) => (int)Get(id, null, AnimatorControllerParameterType.Int);

    public void SetBool(string name, bool value) => Set(AnimatorHash.Of(name), name, AnimatorControllerParameterType.Bool, value ? 1 : 0);

    public void SetBool(int id, bool value) => Set(id, null, AnimatorControllerParameterType.Bool, value ? 1 : 0);

    public bool GetBool(string name) => Get(AnimatorHash.Of(name), name, AnimatorControllerParameterType.Bool) != 0d;

    public bool GetBool(int id) => Get(id, null, AnimatorControllerParameterType.Bool) != 0d;

    /// <summary>Sets a trigger: it stays set until a transition that tests it fires (which clears it) or it is reset.</summary>
    public void SetTrigger(string name) => Set(AnimatorHash.Of(name), name, AnimatorControllerParameterType.Trigger, 1);

    public void SetTrigger(int id) => Set(id, null, AnimatorControllerParameterType.Trigger, 1);

    public void ResetTrigger(string name) => Set(AnimatorHash.Of(name), name, AnimatorControllerParameterType.Trigger, 0);

    public void ResetTrigger(int id) => Set(id, null, AnimatorControllerParameterType.Trigger, 0);

    /// <summary>Whether a trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => Get(AnimatorHash.Of(name), name, AnimatorControllerParameterType.Trigger) != 0d;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) =>
        Layer(layerIndex, nameof(GetCurrentAnimatorStateInfo)) is { } layer ? _playback!.Info(layer, next: false) : default;

    /// <summary>The state a layer is fading into, or an empty info when it is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) =>
        Layer(layerIndex, nameof(GetNextAnimatorStateInfo)) is { } layer ? _playback!.Info(layer, next: true) : default;

    public bool IsInTransition(int layerIndex) => Layer(layerIndex, nameof(IsInTransition))?.InTransition ?? false;

    public string GetLayerName(int layerIndex) => Layer(layerIndex, nameof(GetLayerName))?.Layer.Name ?? string.Empty;

    public int GetLayerIndex(string layerName)
    {
        var layers = _controller?.Layers ?? [];
        for (var i = 0; i < layers.Count; i++)
        {
            if (layers[i].Name == layerName)
            {
                return i;
            }
        }

        return -1;
    }

    public float GetLayerWeight(int layerIndex) => Layer(layerIndex, nameof(GetLayerWeight))?.Weight ?? 0f;

    public void SetLayerWeight(int layerIndex, float weight)
    {
        if (Layer(layerIndex, nameof(SetLayerWeight)) is { } layer)
        {
            layer.Weight = Mathf.Clamp01(weight);
        }
    }

    public bool HasState(int layerIndex, int stateHash) => Layer(layerIndex, nameof(HasState))?.Layer.FindState(stateHash) is not null;

    /// <summary>
    /// Switches to a state by short name or full path when the animator next advances. Layer -1 means the first layer
    /// that has it. Without a time the state keeps playing if it already is, and otherwise starts from its beginning.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        Queue(AnimatorHash.Of(stateName), stateName, layer, normalizedTime, 0f, nameof(Play));
    }

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Queue(stateNameHash, null, layer, normalizedTime, 0f, nameof(Play));

    /// <summary>Fades from the current state into another over <paramref name="seconds"/>, from the next advance on.</summary>
    public void CrossFade(string stateName, float seconds, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        Queue(AnimatorHash.Of(stateName), stateName, layer, normalizedTime, MathF.Max(seconds, 0f), nameof(CrossFade));
    }

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds now (the device does this every frame).</summary>
    public void Update(float deltaTime)
    {
        if (Playback() is { } playback && float.IsFinite(deltaTime))
        {
            playback.Advance(deltaTime, _speed);
        }
    }

    /// <summary>Starts over: default states, default parameter values, rest pose taken again from the objects.</summary>
    public void Rebind() => _playback = null;

    /// <summary>This animator's copy of the first state hook of type T on any state.</summary>
    public T? GetBehaviour<T>() where T : StateMachineBehaviour => Playback()?.AllHooks.OfType<T>().FirstOrDefault();

    public T[] GetBehaviours<T>() where T : StateMachineBehaviour => Playback()?.AllHooks.OfType<T>().ToArray() ?? [];

    protected internal override void OnEnable() => Device.GetSystem<AnimationSystem>().Add(this);

    protected internal override void OnDisable() => Device.FindSystem<AnimationSystem>()?.Remove(this);

    internal void Animate(float frameDelta, float unscaledDelta) =>
        Update(UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDelta : frameDelta);

    internal void WarnOnce(string message)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(message))
        {
            Device.Log.Warning($"Animator on {GameObject.Name}: {message}");
        }
    }

    private AnimatorPlayback? Playback()
    {
        if (_playback is null && _controller is not null)
        {
            _playback = new AnimatorPlayback(this, _controller);
        }

        return _playback;
    }

    private LayerPlayback? Layer(int index, string operation)
    {
        var playback = Playback();
        if (playback is null)
        {
            WarnOnce($"{operation}: no controller is assigned");
            return null;
        }

        if ((uint)index >= (uint)playback.Layers.Length)
        {
            WarnOnce($"{operation}: there is no layer {index}");
            return null;
        }

        return playback.Layers[index];
    }

    private void Queue(int hash, string? name, int layerIndex, float normalizedTime, float fade, string operation)
    {
        var playback = Playback();
        if (playback is null)
        {
            WarnOnce($"{operation}: no controller is assigned");
            return;
        }

        for (var i = 0; i < playback.Layers.Length; i++)
        {
            if (layerIndex >= 0 && i != layerIndex)
            {
                continue;
            }

            var layer = playback.Layers[i];
            if (layer.Layer.FindState(hash) is { } state)
            {
                layer.Pending = new PendingChange(state, float.IsNaN(normalizedTime) ? 0f : normalizedTime, fade);
                return;
            }
        }

        WarnOnce($"{operation}: state \"{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}\" could not be found");
    }

    private void Set(int hash, string? name, AnimatorControllerParameterType type, double value)
    {
        if (Parameter(hash, name, type) is { } index)
        {
            _playback!.SetValue(index, value);
        }
    }

    private double Get(int hash, string? name, AnimatorControllerParameterType type) =>
        Parameter(hash, name, type) is { } index ? _playback!.GetValue(index) : 0d;

    private int? Parameter(int hash, string? name, AnimatorControllerParameterType type)
    {
        var playback = Playback();
        if (playback is null)
        {
            WarnOnce("no controller is assigned");
            return null;
        }

        var index = playback.Controller.ParameterIndex(hash);
        if (index < 0)
        {
            WarnOnce($"parameter \"{Label(hash, name)}\" does not exist");
            return null;
        }

        if (playback.Controller.Parameters[index].Type != type)
        {
            WarnOnce($"parameter \"{Label(hash, name)}\" is a {playback.Controller.Parameters[index].Type}, not a {type}");
            return null;
        }

        return index;
    }

    // Made only for a warning: the id overloads are called every frame.
    private static string Label(int hash, string? name) => name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
