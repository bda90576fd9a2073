/*
 * Turns animation clips into local positions, rotations and scales on a tree of objects. Compile
 * resolves a clip's paths to indexes into one shared target list, Sample evaluates its curves into
 * a PoseBuffer, Blend mixes a second buffer into the first, and Apply writes the result to the
 * transforms. The target index ties everything together: compiled clips, buffers and rest values
 * all use it, so targets are only appended. A clip has to be compiled before it can be sampled,
 * and a buffer's channel mask decides whether its other arrays mean anything for a target.
 */
using System.Numerics;

namespace Dwell.Engine;

/// <summary>
/// The objects below an animated object that its clips drive, with their rest pose, and the buffers a pose is built
/// in. Clips are compiled once against it (paths resolved to targets). Every channel any clip drives is written each
/// frame: from the clips that play, or back to the rest value when none of them drives it.
/// </summary>
internal sealed class PoseRig
{
    /// <summary>
    /// The three channels are separate bits, so one byte can hold a combination: position and scale
    /// together give 1 | 4 = 5.
    /// </summary>
    public const byte PositionChannel = 1;
    public const byte RotationChannel = 2;
    public const byte ScaleChannel = 4;

    private readonly Transform _root;
    private readonly List<Target> _targets = [];
    private readonly Dictionary<string, int> _byPath = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by clip instance, so two clips with equal content compile separately, and bindings
    /// changed after the first compile are not picked up.
    /// </summary>
    private readonly Dictionary<AnimationClip, CompiledClip> _compiled = new(ReferenceEqualityComparer.Instance);
    private readonly List<PoseBuffer> _buffers = [];
    private readonly Action<string> _warn;

    public PoseRig(Transform root, Action<string> warn)
    {
        _root = root;
        _warn = warn;
    }

    public int TargetCount => _targets.Count;

    /// <summary>
    /// First use binds the clip's targets, and binding records the current local transform as rest.
    /// Compile a clip before poses are applied to its objects, or an animated value becomes their
    /// rest pose.
    /// </summary>
    public CompiledClip Compile(AnimationClip clip)
    {
        if (_compiled.TryGetValue(clip, out var compiled))
        {
            return compiled;
        }

        var bindings = new List<(int Target, AnimatedProperty Property, AnimationCurve Curve)>();
        var touched = new Dictionary<int, byte>();
        foreach (var b in clip.Bindings)
        {
            var target = Bind(b.Path);
            if (target < 0)
            {
                // The binding is dropped and the rest of the clip still plays. The result is
                // cached, so the warning is not repeated each time the clip is asked for.
                _warn($"clip \"{clip.Name}\" animates \"{b.Path}\", which is not below {_root.Name}");
                continue;
            }

            var channel = Channel(b.Property);
            // Two masks grow here: touched holds what this clip drives on the target, while the
            // target's own mask gathers what any compiled clip drives, which is what Apply
            // restores.
            touched[target] = (byte)(touched.GetValueOrDefault(target) | channel);
            _targets[target] = _targets[target] with { Channels = (byte)(_targets[target].Channels | channel) };
            bindings.Add((target, b.Property, b.Curve));
        }

        // Keys and Values of an unchanged dictionary enumerate in the same order, so Targets[i]
        // belongs with Channels[i].
        compiled = new CompiledClip(clip, [.. bindings], [.. touched.Keys], [.. touched.Values]);
        _compiled[clip] = compiled;
        return compiled;
    }

    /// <summary>
    /// The same slot gives back the same buffer with its old contents, so poses needed at the same
    /// time must use different slots. Buffers may be longer than the target count.
    /// </summary>
    public PoseBuffer RentBuffer(int slot)
    {
        while (_buffers.Count <= slot)
        {
            _buffers.Add(new PoseBuffer());
        }

        var buffer = _buffers[slot];
        buffer.Resize(_targets.Count);
        return buffer;
    }

    /// <summary>Fills <paramref name="into"/> with the clip's pose at <paramref name="clipTime"/> seconds.</summary>
    public void Sample(CompiledClip clip, float clipTime, PoseBuffer into)
    {
        into.Clear();
        for (var i = 0; i < clip.Targets.Length; i++)
        {
            var t = clip.Targets[i];
            // Starting from rest fills the axes without a curve: a clip with only PositionX keeps
            // the rest Y and Z.
            var rest = _targets[t];
            into.Position[t] = rest.Position;
            into.Euler[t] = rest.Euler;
            into.Scale[t] = rest.Scale;
            into.Channels[t] = clip.Channels[i];
        }

        foreach (var (target, property, curve) in clip.Bindings)
        {
            var v = curve.Evaluate(clipTime);
            switch (property)
            {
                case AnimatedProperty.PositionX:
                    into.Position[target].X = v;
                    break;
                case AnimatedProperty.PositionY:
                    into.Position[target].Y = v;
                    break;
                case AnimatedProperty.PositionZ:
                    into.Position[target].Z = v;
                    break;
                case AnimatedProperty.RotationX:
                    into.Euler[target].X = v;
                    break;
                case AnimatedProperty.RotationY:
                    into.Euler[target].Y = v;
                    break;
                case AnimatedProperty.RotationZ:
                    into.Euler[target].Z = v;
                    break;
                case AnimatedProperty.ScaleX:
                    into.Scale[target].X = v;
                    break;
                case AnimatedProperty.ScaleY:
                    into.Scale[target].Y = v;
                    break;
                case AnimatedProperty.ScaleZ:
                    into.Scale[target].Z = v;
                    break;
            }
        }

        // Rotations are built after all curves have run, because the three angles arrive as
        // separate bindings and a quaternion needs them together.
        foreach (var t in clip.Targets)
        {
            into.Rotation[t] = Quat.Euler(into.Euler[t]);
        }
    }

    /// <summary>
    /// Blends <paramref name="other"/> into <paramref name="into"/> by <paramref name="weight"/>. A cross-fade
    /// (<paramref name="overlayOnly"/> false) treats what one side lacks as rest; a layer over the ones below it
    /// (<paramref name="overlayOnly"/> true) changes only the targets it drives.
    /// </summary>
    public void Blend(PoseBuffer into, PoseBuffer other, float weight, bool overlayOnly)
    {
        weight = Mathf.Clamp01(weight);
        for (var t = 0; t < _targets.Count; t++)
        {
            var mine = into.Channels[t];
            var theirs = other.Channels[t];
            // Skipped targets keep what they have: either neither side drives them, or a layer
            // leaves them to the ones below.
            if ((mine | theirs) == 0 || (overlayOnly && theirs == 0))
            {
                continue;
            }

            var rest = _targets[t];
            // A side with an empty mask may hold stale numbers from an earlier sample, so rest
            // stands in for it. Fading at 0.25 from an undriven target with rest X 0 to a pose
            // with X 4 gives X 1.
            var (p0, r0, s0) = mine != 0 ? (into.Position[t], into.Rotation[t], into.Scale[t]) : (rest.Position, rest.Rotation, rest.Scale);
            var (p1, r1, s1) = theirs != 0 ? (other.Position[t], other.Rotation[t], other.Scale[t]) : (rest.Position, rest.Rotation, rest.Scale);
            into.Position[t] = Vector3.Lerp(p0, p1, weight);
            // Only the quaternion is blended; the Euler array in the buffer still holds the angles
            // from before the blend.
            into.Rotation[t] = Quaternion.Slerp(r0, r1, weight);
            into.Scale[t] = Vector3.Lerp(s0, s1, weight);
            // The target counts as driven from here on, even at weight 0, so later blends and
            // Apply read the mixed values instead of rest.
            into.Channels[t] = (byte)(mine | theirs);
        }
    }

    /// <summary>Writes the pose to the objects: driven channels from the pose, the other channels any clip drives back to rest.</summary>
    public void Apply(PoseBuffer pose)
    {
        for (var t = 0; t < _targets.Count; t++)
        {
            var target = _targets[t];
            if (target.Channels == 0 || !target.Transform)
            {
                continue;
            }

            // One flag covers the whole target. If the playing clip drives only position while
            // another clip drives scale, the pose's scale is still right, because Sample seeded it
            // from rest.
            var driven = pose.Channels[t] != 0;
            var transform = target.Transform;
            if ((target.Channels & PositionChannel) != 0)
            {
                transform.LocalPosition = driven ? pose.Position[t] : target.Position;
            }

            if ((target.Channels & RotationChannel) != 0)
            {
                transform.LocalRotation = driven ? pose.Rotation[t] : target.Rotation;
            }

            if ((target.Channels & ScaleChannel) != 0)
            {
                transform.LocalScale = driven ? pose.Scale[t] : target.Scale;
            }
        }
    }

    /// <summary>
    /// The ranges depend on AnimatedProperty declaring the position members first, then rotation,
    /// then scale; a member inserted elsewhere would land in the wrong channel.
    /// </summary>
    private static byte Channel(AnimatedProperty property) => property switch
    {
        <= AnimatedProperty.PositionZ => PositionChannel,
        <= AnimatedProperty.RotationZ => RotationChannel,
        _ => ScaleChannel,
    };

    /// <summary>
    /// Returns the target index for a path, adding the target on first sight, or -1 when nothing is
    /// found. An empty path means the root itself. Misses are not cached, so another clip with the
    /// same path searches again.
    /// </summary>
    private int Bind(string path)
    {
        if (_byPath.TryGetValue(path, out var index))
        {
            return index;
        }

        var transform = path.Length == 0 ? _root : _root.Find(path);
        if (transform is null)
        {
            return -1;
        }

        index = _targets.Count;
        // This is the moment the rest pose is taken. The mask starts at 0 and Compile adds the
        // channels.
        _targets.Add(new Target(transform, transform.LocalPosition, transform.LocalRotation, Quat.ToEuler(transform.LocalRotation), transform.LocalScale, 0));
        _byPath[path] = index;
        // Buffers rented earlier must also cover the new index, or sampling the new clip into one
        // would run past its arrays.
        foreach (var b in _buffers)
        {
            b.Resize(_targets.Count);
        }

        return index;
    }

    private readonly record struct Target(Transform Transform, Vector3 Position, Quaternion Rotation, Vector3 Euler, Vector3 Scale, byte Channels);
}

/// <summary>A clip with its curves resolved to the targets of one rig.</summary>
internal sealed record CompiledClip(
    AnimationClip Clip,
    (int Target, AnimatedProperty Property, AnimationCurve Curve)[] Bindings,
    int[] Targets,
    byte[] Channels);

/// <summary>A pose of every target of a rig; a target with no channels set is not driven.</summary>
internal sealed class PoseBuffer
{
    public Vector3[] Position { get; private set; } = [];

    public Vector3[] Euler { get; private set; } = [];

    public Quaternion[] Rotation { get; private set; } = [];

    public Vector3[] Scale { get; private set; } = [];

    /// <summary>
    /// Zero marks the target as undriven, and its entries in the other arrays must then be ignored.
    /// </summary>
    public byte[] Channels { get; private set; } = [];

    public void Resize(int count)
    {
        if (Channels.Length >= count)
        {
            return;
        }

        // Doubling keeps repeated binds from reallocating each time: length 4 asked for 5 grows to
        // 8. Old entries are copied and new ones have mask 0. The arrays are replaced, so don't
        // hold on to one across a Resize.
        var size = Math.Max(count, Channels.Length * 2);
        Position = [.. Position, .. new Vector3[size - Position.Length]];
        Euler = [.. Euler, .. new Vector3[size - Euler.Length]];
        Rotation = [.. Rotation, .. new Quaternion[size - Rotation.Length]];
        Scale = [.. Scale, .. new Vector3[size - Scale.Length]];
        Channels = [.. Channels, .. new byte[size - Channels.Length]];
    }

    /// <summary>
    /// Resetting the masks is enough, since readers check them before using the other arrays.
    /// </summary>
    public void Clear() => Array.Clear(Channels);
}
