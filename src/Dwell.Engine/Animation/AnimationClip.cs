using System.Numerics;

namespace Dwell.Engine;

/// <summary>The local transform channel a clip curve drives. Rotations are Euler angles in degrees.</summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    PositionZ,
    RotationX,
    RotationY,
    RotationZ,
    ScaleX,
    ScaleY,
    ScaleZ,
}

/// <summary>One curve of a clip: which object (a '/'-separated path below the animated object, "" for itself) and which channel.</summary>
public sealed record ClipBinding(string Path, AnimatedProperty Property, AnimationCurve Curve);

/// <summary>
/// A named piece of motion: curves on local position, rotation (Euler degrees) and scale of objects below the
/// animated one, and float curves that drive animator parameters of the same name (a jump's height, say).
/// Channels a clip does not drive keep the object's rest value.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipBinding> _bindings = [];
    private readonly Dictionary<string, AnimationCurve> _parameterCurves = new(StringComparer.Ordinal);
    private float? _length;

    public AnimationClip(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>Seconds of one play-through: set, or else the last key of any curve (at least a frame).</summary>
    public float Length
    {
        get
        {
            if (_length is { } set)
            {
                return set;
            }

            var longest = 0f;
            foreach (var b in _bindings)
            {
                longest = MathF.Max(longest, b.Curve.Duration);
            }

            foreach (var c in _parameterCurves.Values)
            {
                longest = MathF.Max(longest, c.Duration);
            }

            return MathF.Max(longest, 1f / 60f);
        }

        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a clip length is a positive number of seconds");
            }

            _length = value;
        }
    }

    /// <summary>Loops when played by an animator state or by <see cref="Animation"/> with the default wrap.</summary>
    public bool Loop { get; set; }

    public IReadOnlyList<ClipBinding> Bindings => _bindings;

    public IReadOnlyDictionary<string, AnimationCurve> ParameterCurves => _parameterCurves;

    /// <summary>The same curves for the frame loop, enumerated without boxing.</summary>
    internal Dictionary<string, AnimationCurve> ParameterCurveTable => _parameterCurves;

    /// <summary>Drives one channel of the object at <paramref name="path"/>; a second curve on the same channel replaces the first.</summary>
    public AnimationClip SetCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(curve);
        _bindings.RemoveAll(b => b.Path == path && b.Property == property);
        _bindings.Add(new ClipBinding(path, property, curve));
        return this;
    }

    /// <summary>Turns the object at <paramref name="path"/> through Euler angles (degrees) keyed at the given times, straight between keys.</summary>
    public AnimationClip SetRotationKeys(string path, params (float Time, Vector3 Euler)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        SetCurve(path, AnimatedProperty.RotationX, AnimationCurve.Piecewise([.. keys.Select(static k => (k.Time, k.Euler.X))]));
        SetCurve(path, AnimatedProperty.RotationY, AnimationCurve.Piecewise([.. keys.Select(static k => (k.Time, k.Euler.Y))]));
        return SetCurve(path, AnimatedProperty.RotationZ, AnimationCurve.Piecewise([.. keys.Select(static k => (k.Time, k.Euler.Z))]));
    }

    public AnimationClip SetPositionKeys(string path, params (float Time, Vector3 Position)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        SetCurve(path, AnimatedProperty.PositionX, AnimationCurve.Piecewise([.. keys.Select(static k => (k.Time, k.Position.X))]));
        SetCurve(path, AnimatedProperty.PositionY, AnimationCurve.Piecewise([.. keys.Select(static k => (k.Time, k.Position.Y))]));
        return SetCurve(path, AnimatedProperty.PositionZ, AnimationCurve.Piecewise([.. keys.Select(static k => (k.Time, k.Position.Z))]));
    }

    public AnimationClip SetScaleKeys(string path, params (float Time, Vector3 Scale)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        SetCurve(path, AnimatedProperty.ScaleX, AnimationCurve.Piecewise([.. keys.Select(static k => (k.Time, k.Scale.X))]));
        SetCurve(path, AnimatedProperty.ScaleY, AnimationCurve.Piecewise([.. keys.Select(static k => (k.Time, k.Scale.Y))]));
        return SetCurve(path, AnimatedProperty.ScaleZ, AnimationCurve.Piecewise([.. keys.Select(static k => (k.Time, k.Scale.Z))]));
    }

    /// <summary>A float curve that sets the animator's float parameter of this name while the clip plays.</summary>
    public AnimationClip SetParameterCurve(string parameter, AnimationCurve curve)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ArgumentNullException.ThrowIfNull(curve);
        _parameterCurves[parameter] = curve;
        return this;
    }

    /// <summary>Seconds into the clip for a play time, looping or holding the end.</summary>
    internal float ClipTime(float seconds, bool loop)
    {
        var length = Length;
        if (loop)
        {
            var t = seconds % length;
            return t < 0f ? t + length : t;
        }

        return Math.Clamp(seconds, 0f, length);
    }
}
