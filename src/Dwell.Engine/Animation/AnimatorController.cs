namespace Dwell.Engine;

/// <summary>
/// A state machine made in code: parameters and layers of states joined by transitions. It is an asset: several
/// animators may share one, each keeps its own parameter values, playback and copies of the state hooks.
/// Finish building it before an animator first uses it: an animator reads its layers, states and clips then
/// (assigning the controller again, or <see cref="Animator.Rebind"/>, reads them anew).
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorControllerParameter> _parameters = [];
    private readonly List<AnimatorControllerLayer> _layers = [];

    public AnimatorController(string name = "controller")
    {
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;

    public IReadOnlyList<AnimatorControllerLayer> Layers => _layers;

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindParameter(name) is not null)
        {
            throw new ArgumentException($"the controller already has a parameter \"{name}\"", nameof(name));
        }

        var parameter = new AnimatorControllerParameter(name, type, defaultValue);
        _parameters.Add(parameter);
        return parameter;
    }

    /// <summary>Adds a layer; the first is conventionally "Base Layer".</summary>
    public AnimatorControllerLayer AddLayer(string name = "Base Layer")
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_layers.Any(l => l.Name == name))
        {
            throw new ArgumentException($"the controller already has a layer \"{name}\"", nameof(name));
        }

        var layer = new AnimatorControllerLayer(this, name, _layers.Count);
        _layers.Add(layer);
        return layer;
    }

    public AnimatorControllerParameter? FindParameter(string name)
    {
        foreach (var p in _parameters)
        {
            if (p.Name == name)
            {
                return p;
            }
        }

        return null;
    }

    internal int ParameterIndex(int nameHash)
    {
        for (var i = 0; i < _parameters.Count; i++)
        {
            if (_parameters[i].NameHash == nameHash)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Every clip the states play, once each.</summary>
    internal IEnumerable<AnimationClip> Clips =>
        _layers.SelectMany(static l => l.States)
            .SelectMany(static s => s.BlendClips.Select(static b => b.Clip).Prepend(s.Motion))
            .OfType<AnimationClip>()
            .Distinct();
}
