namespace Dwell.Engine;

/// <summary>
/// Runs the device's tweens in the update phase, after the behaviours and routines. A tween starts counting in the
/// frame after it was made, so one of T seconds lands exactly on its end value T seconds of frames later, then calls
/// its completion operation. A tween waits while its object is inactive and ends, without completing, when the
/// object is destroyed or a new tween of the same kind starts on it.
/// </summary>
internal sealed class TweenSystem : DeviceSystem
{
    private readonly List<RunningTween> _tweens = [];

    public int Count => _tweens.Count(static t => !t.Finished);

    public void Start(RunningTween tween)
    {
        foreach (var other in _tweens)
        {
            if (!other.Finished && ReferenceEquals(other.Target, tween.Target) && other.Kind == tween.Kind)
            {
                other.Finished = true;
            }
        }

        tween.From = tween.Read();
        _tweens.Add(tween);
    }

    public int CountOn(GameObject target) => _tweens.Count(t => !t.Finished && ReferenceEquals(t.Target, target));

    public void Stop(GameObject target, TweenKind? kind)
    {
        foreach (var t in _tweens)
        {
            if (ReferenceEquals(t.Target, target) && (kind is null || t.Kind == kind))
            {
                t.Finished = true;
            }
        }
    }

    public override void Update()
    {
        var time = Device.Time;
        // Indexed: completion calls may start new tweens, which join the list and wait for the next frame.
        for (var i = 0; i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            if (tween.Finished)
            {
                continue;
            }

            if (!tween.Target)
            {
                tween.Finished = true;
                continue;
            }

            if (tween.CreatedFrame == time.FrameCount || !tween.Target.ActiveInHierarchy)
            {
                continue;
            }

            try
            {
                Advance(tween, time.FrameDeltaTime);
            }
            catch (Exception ex)
            {
                tween.Finished = true;
                Device.Log.Error($"Error in Tween ({tween.Kind} {tween.Target.Name})\n{ex}");
            }
        }

        _tweens.RemoveAll(static t => t.Finished);
    }

    private static void Advance(RunningTween tween, float deltaTime)
    {
        tween.Elapsed += deltaTime;
        var running = tween.Elapsed - tween.Delay;
        if (running < 0d)
        {
            return;
        }

        if (!tween.Started)
        {
            tween.Started = true;
            if (tween.Delay > 0f)
            {
                tween.From = tween.Read();
            }
        }

        if (running >= tween.Duration - (1e-6 * Math.Max(1d, tween.Duration)))
        {
            tween.Write(tween.To);
            tween.Finished = true;
            Complete(tween);
            return;
        }

        var progress = Easing.Apply(tween.Ease, (float)(running / tween.Duration));
        tween.Write(System.Numerics.Vector3.Lerp(tween.From, tween.To, progress));
    }

    private static void Complete(RunningTween tween)
    {
        if (string.IsNullOrEmpty(tween.OnComplete))
        {
            return;
        }

        var receiver = tween.OnCompleteTarget ?? tween.Target;
        if (!receiver)
        {
            tween.Target.Device.Log.Warning($"Tween: \"{tween.OnComplete}\" not called, its target is gone");
            return;
        }

        receiver.SendMessage(tween.OnComplete, tween.OnCompleteParams, requireReceiver: true);
    }
}
