namespace Dwell.Engine;

/// <summary>
/// A simple clip player for doors, lifts and props: named clips of keyed local position, rotation and scale on the
/// object and its children; one plays at a time. A clip that does not loop stops on its last pose, exactly.
/// </summary>
public sealed class Animation : Behaviour
{
    // Not read-only so that a copy of the object gets its own clip states (each copies itself, see AnimationState).
#pragma warning disable IDE0044
    private List<AnimationState> _states = [];
#pragma warning restore IDE0044
    private AnimationClip? _clip;

    [NonSerialized]
    private PoseRig? _rig;

    [NonSerialized]
    private AnimationState? _playing;

    /// <summary>The clip <see cref="Play()"/> plays; added under its own name when set.</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value is not null && this[value.Name] is null)
            {
                AddClip(value, value.Name);
            }
        }
    }

    /// <summary>Plays the default clip when the object first becomes active.</summary>
    public bool PlayAutomatically { get; set; }

    public bool IsPlaying => _playing is not null;

    public int ClipCount => _states.Count;

    public AnimationState? this[string name] => _states.Find(s => s.Name == name);

    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentException.ThrowIfNullOrEmpty(name);
        _states.RemoveAll(s => s.Name == name);
        _states.Add(new AnimationState(name, clip));
        _clip ??= clip;
    }

    public bool IsPlayingClip(string name) => _playing?.Name == name;

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play() => _clip is not null && Play(_clip.Name);

    /// <summary>Plays the named clip from its start; false (and a warning) when there is none of that name.</summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null)
        {
            Device.Log.Warning($"Animation on {GameObject.Name}: no clip \"{name}\" to play");
            return false;
        }

        if (_playing is not null && !ReferenceEquals(_playing, state))
        {
            _playing.Enabled = false;
        }

        state.Time = state.Speed < 0f ? state.Length : 0f;
        state.Enabled = true;
        _playing = state;
        Sample(state);
        return true;
    }

    /// <summary>Stops playing and leaves the objects where they are.</summary>
    public void Stop()
    {
        if (_playing is not null)
        {
            _playing.Enabled = false;
            _playing = null;
        }
    }

    /// <summary>Sets every channel the named clip drives to its value at the state's current time, without playing.</summary>
    public void Sample(string name)
    {
        if (this[name] is { } state)
        {
            Sample(state);
        }
    }

    protected internal override void OnEnable()
    {
        Device.GetSystem<AnimationSystem>().Add(this);
        if (PlayAutomatically && _playing is null && _clip is not null)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Device.FindSystem<AnimationSystem>()?.Remove(this);

    internal void Advance(float deltaTime)
    {
        if (_playing is not { } state)
        {
            return;
        }

        state.Time += deltaTime * state.Speed;
        var finished = false;
        if (!state.Loops && (state.Time >= state.Length || state.Time <= 0f))
        {
            state.Time = Math.Clamp(state.Time, 0f, state.Length);
            finished = deltaTime * state.Speed != 0f;
        }

        Sample(state);
        if (finished)
        {
            Stop();
        }
    }

    private void Sample(AnimationState state)
    {
        _rig ??= new PoseRig(Transform, message => Device.Log.Warning($"Animation on {GameObject.Name}: {message}"));
        var compiled = _rig.Compile(state.Clip);
        var pose = _rig.RentBuffer(0);
        _rig.Sample(compiled, state.Clip.ClipTime(state.Time, state.Loops), pose);
        _rig.Apply(pose);
    }
}
