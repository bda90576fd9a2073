/*
 * Runs an animator controller for one animator. Advance takes each layer in order through its
 * waiting play request, its clocks and its transitions, then writes clip curves into the parameter
 * values and mixes the layers into one pose for the rig. The parameter values are shared by the
 * layers: conditions and blends read them, fired transitions clear triggers in them, and curves
 * overwrite floats. A layer plays its current state and, during a cross-fade, a next state with
 * its own clock; Switch, BeginFade and Complete move states between those places and call the
 * enter and exit hooks.
 */
namespace Dwell.Engine;

/// <summary>
/// The running side of one animator: parameter values, each layer's playback, the animator's copies of the state
/// hooks and the rig the clips drive. Made when the animator first needs it and again when its controller changes.
/// </summary>
internal sealed class AnimatorPlayback
{
    private readonly Animator _animator;
    /// <summary>
    /// One slot per parameter, in the order of the controller's list, for all four types. Bools and
    /// triggers count as set when non-zero, and a double holds any 32-bit integer exactly.
    /// </summary>
    private readonly double[] _values;
    private readonly Dictionary<AnimatorState, StateMachineBehaviour[]> _hooks = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AnimatorState, CompiledClip> _clips = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A blended state is found here as well as in the clip table, because blending also sets its
    /// Motion to the first clip. Lookups must therefore try this table first.
    /// </summary>
    private readonly Dictionary<AnimatorState, Blend> _blends = new(ReferenceEqualityComparer.Instance);

    public AnimatorPlayback(Animator animator, AnimatorController controller)
    {
        _animator = animator;
        Controller = controller;
        _values = [.. controller.Parameters.Select(static p => (double)p.DefaultValue)];
        Layers = [.. controller.Layers.Select(static l => new LayerPlayback(l))];
        // The rig has to exist before the loop below, which compiles every clip against it.
        Rig = new PoseRig(animator.Transform, animator.WarnOnce);
        foreach (var state in controller.Layers.SelectMany(static l => l.States))
        {
            if (state.Behaviours.Count > 0)
            {
                _hooks[state] = [.. state.Behaviours.Select(static b => b.CreateInstance())];
            }

            if (state.Motion is not null)
            {
                _clips[state] = Rig.Compile(state.Motion);
            }

            if (state.BlendParameter is { } parameter)
            {
                // BlendBy accepts declared float parameters alone, so the index found here is a
                // real slot. The thresholds and clips share one order, which Mix relies on for its
                // indices.
                _blends[state] = new Blend(
                    controller.ParameterIndex(AnimatorHash.Of(parameter)),
                    [.. state.BlendClips.Select(static b => b.Threshold)],
                    [.. state.BlendClips.Select(b => Rig.Compile(b.Clip))]);
            }
        }
    }

    public AnimatorController Controller { get; }

    public LayerPlayback[] Layers { get; }

    public PoseRig Rig { get; }

    public IEnumerable<StateMachineBehaviour> AllHooks => _hooks.Values.SelectMany(static h => h);

    public double GetValue(int index) => _values[index];

    /// <summary>
    /// Stores the number as given, with no check against the parameter's type.
    /// </summary>
    public void SetValue(int index, double value) => _values[index] = value;

    /// <summary>One frame: pending plays, time, transitions, hooks, then the curves and the pose.</summary>
    public void Advance(float deltaTime, float speed)
    {
        // Can be negative when the speed is, in which case the state clocks run backwards.
        var dt = deltaTime * speed;
        foreach (var layer in Layers)
        {
            if (layer.Current is null)
            {
                continue;
            }

            if (!layer.Entered)
            {
                // The starting state gets its enter hook on the first frame, not at construction.
                // This comes before pending plays, so a state replaced on that same frame has been
                // entered before it is exited.
                layer.Entered = true;
                Hook(layer.Current, layer, static (b, a, i, l) => b.OnStateEnter(a, i, l), nameof(StateMachineBehaviour.OnStateEnter));
            }

            ApplyPending(layer);
            var current = layer.Current!;
            // Taken after the pending change, which may replace the current state, and before the
            // clock moves. The exit time test needs both ends of the frame's step to notice a loop
            // point crossed within it.
            var before = LayerPlayback.Normalized(current, layer.Time);
            layer.Time += dt * current.Speed * Pace(current);
            if (layer.Next is { } next)
            {
                layer.NextTime += dt * next.Speed * Pace(next);
                // Fade progress ignores direction and the states' own speeds, so a fade also
                // finishes when playing backwards. At animator speed 0 it stands still.
                layer.Elapsed += MathF.Abs(dt);
                // No transition is tested while a fade runs, nor on the frame that ends it; the
                // new current state's transitions get their first test on the next frame.
                if (layer.Elapsed >= layer.Duration)
                {
                    Complete(layer);
                }
            }
            else
            {
                var fired = FindTransition(layer, before, LayerPlayback.Normalized(current, layer.Time));
                if (fired is not null)
                {
                    Fire(layer, fired);
                }
            }

            // Reads the current state afresh, since completing a fade or firing a transition may
            // have replaced it. A state entered this frame thus gets its first update in the same
            // frame.
            Hook(layer.Current!, layer, static (b, a, i, l) => b.OnStateUpdate(a, i, l), nameof(StateMachineBehaviour.OnStateUpdate));
            if (layer.Next is { } fading)
            {
                Hook(fading, layer, static (b, a, i, l) => b.OnStateUpdate(a, i, l), nameof(StateMachineBehaviour.OnStateUpdate), next: true);
            }
        }

        // Curves are written after all layers have tested their transitions, so conditions see a
        // curve's new value on the next frame. The pose comes last and mixes its blends with the
        // values just written.
        DriveParameters();
        DrivePose();
    }

    public AnimatorStateInfo Info(LayerPlayback layer, bool next)
    {
        var state = next ? layer.Next : layer.Current;
        if (state is null)
        {
            return default;
        }

        return AnimatorStateInfo.Of(state, LayerPlayback.Normalized(state, next ? layer.NextTime : layer.Time), CycleLength(state));
    }

    private void ApplyPending(LayerPlayback layer)
    {
        if (layer.Pending is not { } change)
        {
            return;
        }

        // Cleared before any hook runs, so a change requested while this one is applied is kept
        // for a later frame.
        layer.Pending = null;
        // Negative infinity marks a request without a start time and begins at 0. Otherwise the
        // time is a fraction of the state's length: 0.5 in a 2 second clip starts at 1 second.
        var start = float.IsNegativeInfinity(change.NormalizedTime) ? 0f : change.NormalizedTime * change.State.Length;
        if (change.FadeSeconds > 0f)
        {
            // A fade already under way is finished at once, so the old state gets its exit hook
            // and the new fade starts from the state that was coming in.
            if (layer.Next is not null)
            {
                Complete(layer);
            }

            BeginFade(layer, change.State, start, change.FadeSeconds);
            return;
        }

        // Asking for the state that is already playing, without a start time, leaves it running.
        // An explicit time restarts it, with exit and enter hooks.
        if (float.IsNegativeInfinity(change.NormalizedTime) && ReferenceEquals(change.State, layer.Current) && layer.Next is null)
        {
            return;
        }

        if (layer.Next is { } fading)
        {
            // The incoming state was entered when its fade began, so it needs an exit before being
            // dropped. Switch then exits the current one.
            Hook(fading, layer, static (b, a, i, l) => b.OnStateExit(a, i, l), nameof(StateMachineBehaviour.OnStateExit), next: true);
            layer.Next = null;
        }

        Switch(layer, change.State, start);
    }

    /// <summary>
    /// The first transition that passes wins, in the order they were added, with the layer's
    /// any-state transitions ahead of the state's own.
    /// </summary>
    private AnimatorStateTransition? FindTransition(LayerPlayback layer, float before, float now)
    {
        // Indexed loops: the frame loop allocates nothing.
        var any = layer.Layer.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if ((t.CanTransitionToSelf || !ReferenceEquals(t.DestinationState, layer.Current)) && Passes(t, layer.Current!, before, now))
            {
                return t;
            }
        }

        var own = layer.Current!.Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            if (Passes(own[i], layer.Current, before, now))
            {
                return own[i];
            }
        }

        return null;
    }

    private bool Passes(AnimatorStateTransition t, AnimatorState source, float before, float now)
    {
        // Without this test the empty condition loop would report success and the transition would
        // fire at the first chance.
        if (t.Conditions.Count == 0 && !t.HasExitTime)
        {
            return false;
        }

        if (t.HasExitTime && !ExitReached(t.ExitTime, source.Loops, before, now))
        {
            return false;
        }

        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            // AddCondition rejects parameters the controller lacks, so the index is used without a
            // test for -1.
            var index = Controller.ParameterIndex(c.ParameterHash);
            var value = _values[index];
            // Equals and NotEqual are accepted for int parameters alone, so the threshold is
            // rounded to a whole number first. Halves go to the even neighbour: 2.5 compares as 2.
            var holds = c.Mode switch
            {
                AnimatorConditionMode.If => value != 0d,
                AnimatorConditionMode.IfNot => value == 0d,
                AnimatorConditionMode.Greater => value > c.Threshold,
                AnimatorConditionMode.Less => value < c.Threshold,
                AnimatorConditionMode.Equals => value == Math.Round(c.Threshold),
                AnimatorConditionMode.NotEqual => value != Math.Round(c.Threshold),
                _ => false,
            };
            if (!holds)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>An exit time below 1 on a looping state is reached in the late part of every loop; any other once the time passes it.</summary>
    private static bool ExitReached(float exitTime, bool loops, float before, float now)
    {
        if (loops && exitTime < 1f)
        {
            var fraction = now - MathF.Floor(now);
            // The first test holds through the rest of the loop, so a condition met late can still
            // fire. The second catches a step over the loop's end: with exit time 0.9, going from
            // 0.85 to 1.05 leaves a fraction of 0.05, but the floors are -1 before and 0 now, so
            // the exit counts as reached.
            return fraction >= exitTime || MathF.Floor(now - exitTime) > MathF.Floor(before - exitTime);
        }

        return now >= exitTime;
    }

    private void Fire(LayerPlayback layer, AnimatorStateTransition t)
    {
        // Triggers are consumed here and not while testing, so one stays set when another
        // condition fails. Later layers in the same frame no longer see a consumed trigger.
        foreach (var c in t.Conditions)
        {
            var index = Controller.ParameterIndex(c.ParameterHash);
            if (Controller.Parameters[index].Type == AnimatorControllerParameterType.Trigger)
            {
                _values[index] = 0d;
            }
        }

        var start = t.Offset * t.DestinationState.Length;
        if (t.Duration <= 0f)
        {
            Switch(layer, t.DestinationState, start);
        }
        else
        {
            BeginFade(layer, t.DestinationState, start, t.Duration);
        }
    }

    /// <summary>
    /// Expects no fade to be running. The exit hook runs before the clock changes, so it reports
    /// where the old state stopped, and the enter hook reports the new start time.
    /// </summary>
    private void Switch(LayerPlayback layer, AnimatorState state, float time)
    {
        Hook(layer.Current!, layer, static (b, a, i, l) => b.OnStateExit(a, i, l), nameof(StateMachineBehaviour.OnStateExit));
        layer.Current = state;
        layer.Time = time;
        Hook(state, layer, static (b, a, i, l) => b.OnStateEnter(a, i, l), nameof(StateMachineBehaviour.OnStateEnter));
    }

    /// <summary>
    /// The current state stays in place and keeps playing; its exit hook waits for Complete.
    /// Callers make sure that no other fade is running and that the duration is above zero, since
    /// zero goes through Switch.
    /// </summary>
    private void BeginFade(LayerPlayback layer, AnimatorState state, float time, float seconds)
    {
        layer.Next = state;
        layer.NextTime = time;
        layer.Elapsed = 0f;
        layer.Duration = seconds;
        Hook(state, layer, static (b, a, i, l) => b.OnStateEnter(a, i, l), nameof(StateMachineBehaviour.OnStateEnter), next: true);
    }

    private void Complete(LayerPlayback layer)
    {
        Hook(layer.Current!, layer, static (b, a, i, l) => b.OnStateExit(a, i, l), nameof(StateMachineBehaviour.OnStateExit));
        // The incoming state keeps its clock, so its clip carries on without a jump. It gets no
        // enter hook here because BeginFade already called it.
        layer.Current = layer.Next;
        layer.Time = layer.NextTime;
        layer.Next = null;
    }

    /// <summary>
    /// The next flag picks which of the layer's two clocks the hook is told about. The callers pass
    /// static lambdas, which capture nothing and so need no new delegate each frame.
    /// </summary>
    private void Hook(AnimatorState state, LayerPlayback layer, Action<StateMachineBehaviour, Animator, AnimatorStateInfo, int> call, string name, bool next = false)
    {
        if (!_hooks.TryGetValue(state, out var hooks))
        {
            return;
        }

        var info = AnimatorStateInfo.Of(state, LayerPlayback.Normalized(state, next ? layer.NextTime : layer.Time), CycleLength(state));
        foreach (var hook in hooks)
        {
            // A hook that throws is logged and the remaining hooks and the frame go on.
            try
            {
                call(hook, _animator, info, layer.Layer.Index);
            }
            catch (Exception ex)
            {
                _animator.Device.Log.Error($"Error in {hook.GetType().Name}.{name} ()\n{ex}");
            }
        }
    }

    /// <summary>
    /// Layers write in order and their weights play no part, so where two drive the same parameter
    /// the later one wins.
    /// </summary>
    private void DriveParameters()
    {
        foreach (var layer in Layers)
        {
            if (layer.Current?.Motion is not { } clip)
            {
                continue;
            }

            var next = layer.Next?.Motion;
            var weight = layer.TransitionWeight;
            foreach (var (name, curve) in clip.ParameterCurveTable)
            {
                var index = FloatIndex(name);
                if (index < 0)
                {
                    continue;
                }

                var value = curve.Evaluate(clip.ClipTime(layer.Time, layer.Current.Loops));
                if (next is not null)
                {
                    // If the incoming clip has no curve for this parameter, the fade heads for the
                    // value the parameter holds now.
                    var target = next.ParameterCurves.TryGetValue(name, out var nextCurve)
                        ? nextCurve.Evaluate(next.ClipTime(layer.NextTime, layer.Next!.Loops))
                        : _values[index];
                    value = Mathf.LerpUnclamped(value, (float)target, weight);
                }

                _values[index] = value;
            }

            if (next is null)
            {
                continue;
            }

            foreach (var (name, curve) in next.ParameterCurveTable)
            {
                var index = FloatIndex(name);
                // Handles curves found in the incoming clip alone; names in both clips were mixed
                // above and would otherwise be blended twice. With a held value of 2, a curve at 6
                // and weight 0.25, the result is 3.
                if (index >= 0 && !clip.ParameterCurves.ContainsKey(name))
                {
                    var value = curve.Evaluate(next.ClipTime(layer.NextTime, layer.Next!.Loops));
                    _values[index] = Mathf.LerpUnclamped((float)_values[index], value, weight);
                }
            }
        }
    }

    private int FloatIndex(string name)
    {
        var index = Controller.ParameterIndex(AnimatorHash.Of(name));
        // Undeclared names and parameters of other types both give -1, so curves leave ints, bools
        // and triggers alone.
        return index >= 0 && Controller.Parameters[index].Type == AnimatorControllerParameterType.Float ? index : -1;
    }

    private void DrivePose()
    {
        if (Rig.TargetCount == 0)
        {
            return;
        }

        // These three buffers are in use at the same time, and SampleState takes slot 3 while
        // filling one of them, so each needs its own slot.
        var output = Rig.RentBuffer(0);
        var layerPose = Rig.RentBuffer(1);
        var fadePose = Rig.RentBuffer(2);
        output.Clear();
        foreach (var layer in Layers)
        {
            if (layer.Current is null)
            {
                continue;
            }

            SampleState(layer.Current, layer.Time, layerPose);
            if (layer.Next is { } next)
            {
                SampleState(next, layer.NextTime, fadePose);
                Rig.Blend(layerPose, fadePose, layer.TransitionWeight, overlayOnly: false);
            }

            // The first layer goes in at full weight whatever its own weight says.
            Rig.Blend(output, layerPose, layer.Layer.Index == 0 ? 1f : layer.Weight, overlayOnly: layer.Layer.Index != 0);
        }

        Rig.Apply(output);
    }

    /// <summary>
    /// How fast a state's time runs against its own clip's: 1 for one clip; for a blend, its first clip's length
    /// over the mixed length, so its normalized time goes round once per mixed cycle.
    /// </summary>
    private float Pace(AnimatorState state) => _blends.ContainsKey(state) ? state.Length / CycleLength(state) : 1f;

    /// <summary>Seconds of one play-through: the clip's, or for a blend the mix of its two clips' lengths.</summary>
    private float CycleLength(AnimatorState state)
    {
        if (!_blends.TryGetValue(state, out var blend))
        {
            return state.Length;
        }

        // Uses the parameter's value at the time of the call, so the length shifts as the
        // parameter does. Clips of 1 and 0.6 seconds mixed at 0.5 give 0.8 seconds, and Pace then
        // returns 1 / 0.8 = 1.25.
        var (low, high, weight) = blend.Mix((float)_values[blend.Parameter]);
        return Mathf.LerpUnclamped(blend.Clips[low].Clip.Length, blend.Clips[high].Clip.Length, weight);
    }

    private void SampleState(AnimatorState state, float time, PoseBuffer into)
    {
        if (_blends.TryGetValue(state, out var blend))
        {
            var normalized = LayerPlayback.Normalized(state, time);
            // A looping state keeps the fraction, so 2.3 becomes 0.3 and -0.25 becomes 0.75. Any
            // other state is held at its first or last pose outside 0 to 1.
            var phase = state.Loops ? normalized - MathF.Floor(normalized) : Mathf.Clamp01(normalized);
            var (low, high, weight) = blend.Mix((float)_values[blend.Parameter]);
            SampleAt(blend.Clips[low], phase, state.Loops, into);
            // At weight 0 the lower clip is the whole pose, so the second sample and the mix are
            // skipped.
            if (weight > 0f)
            {
                var other = Rig.RentBuffer(3);
                SampleAt(blend.Clips[high], phase, state.Loops, other);
                Rig.Blend(into, other, weight, overlayOnly: false);
            }
        }
        else if (_clips.TryGetValue(state, out var clip))
        {
            Rig.Sample(clip, state.Motion!.ClipTime(time, state.Loops), into);
        }
        else
        {
            // The buffer is reused between layers and frames, so a state without a clip must empty
            // it or it would show an earlier pose.
            into.Clear();
        }
    }

    /// <summary>
    /// Turns the shared phase into the clip's own seconds, which keeps the clips in step: phase 0.5
    /// is 0.5 seconds into a 1 second clip and 0.3 into one of 0.6.
    /// </summary>
    private void SampleAt(CompiledClip clip, float phase, bool loops, PoseBuffer into) =>
        Rig.Sample(clip, clip.Clip.ClipTime(phase * clip.Clip.Length, loops), into);

    /// <summary>A blended state's parameter slot, thresholds and compiled clips.</summary>
    private sealed record Blend(int Parameter, float[] Thresholds, CompiledClip[] Clips)
    {
        /// <summary>The two clips around <paramref name="value"/> and how far it is from the lower to the upper (0 plays the lower alone).</summary>
        public (int Low, int High, float Weight) Mix(float value)
        {
            // Written as a negation so that NaN also ends here, on the first clip alone, instead
            // of failing every comparison below.
            if (!(value > Thresholds[0]))
            {
                return (0, 0, 0f);
            }

            for (var i = 1; i < Thresholds.Length; i++)
            {
                if (value < Thresholds[i])
                {
                    // With thresholds 0, 2 and 6, a value of 3 gives clips 1 and 2 at weight (3 -
                    // 2) / (6 - 2) = 0.25. BlendBy requires thresholds that strictly rise, so the
                    // divisor is above zero.
                    return (i - 1, i, (value - Thresholds[i - 1]) / (Thresholds[i] - Thresholds[i - 1]));
                }
            }

            // Reached at or above the last threshold, where the last clip plays alone.
            return (Thresholds.Length - 1, Thresholds.Length - 1, 0f);
        }
    }
}
