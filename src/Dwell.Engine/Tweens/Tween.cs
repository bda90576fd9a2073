/*
 * Turns loosely typed tween requests into checked RunningTween objects and hands them to the
 * TweenSystem of the target's device, which moves them frame by frame. The short overloads build a
 * table with Hash and join the table overloads, which meet in the private Start. Start calls
 * Parse, and only a fully parsed request reaches the system. Argument, cast and format errors
 * raised on that path end as a log entry, while Hash, Stop and Count throw to their caller.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Dwell.Engine;

/// <summary>
/// Tweens by named parameters, on the current device. Keys (any case): "position" or "scale" (a vector, or a transform
/// whose value is taken now), "time" (seconds, default 1) or "speed" (units per second), "delay" (seconds),
/// "easetype" (a name such as "linear", or an <see cref="EaseType"/>; default linear), "islocal" (move the local
/// position), "oncomplete" (the name of an operation called when done), "oncompletetarget" (the object it is called
/// on; default the tweened object), "oncompleteparams" (its argument). A request with a missing or malformed value
/// is refused with an error in the log and starts nothing.
/// </summary>
public static class Tween
{
    /// <summary>Pairs of key and value into a table: Hash("position", p, "time", 2f).</summary>
    public static Hashtable Hash(params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Length % 2 != 0)
        {
            throw new ArgumentException($"Tween.Hash needs key and value pairs, got {args.Length} items", nameof(args));
        }

        var table = new Hashtable(args.Length / 2);
        for (var i = 0; i < args.Length; i += 2)
        {
            if (args[i] is not string key)
            {
                // The index counts pairs, not items: a bad key at args[4] is reported as key 2.
                throw new ArgumentException($"Tween.Hash key {i / 2} is {args[i]?.GetType().Name ?? "null"}, not a name", nameof(args));
            }

            // A repeated key keeps its last value. This table is case-sensitive, so "time" and
            // "Time" are both kept here and meet only in Parse.
            table[key] = args[i + 1];
        }

        return table;
    }

    public static void MoveTo(GameObject target, Hashtable args) => Start(target, args, TweenKind.Move, nameof(MoveTo));

    /// <summary>
    /// Position and time pass through the same checks as a table, so a negative time is logged and
    /// not thrown.
    /// </summary>
    public static void MoveTo(GameObject target, Vector3 position, float time) =>
        MoveTo(target, Hash("position", position, "time", time));

    public static void ScaleTo(GameObject target, Hashtable args) => Start(target, args, TweenKind.Scale, nameof(ScaleTo));

    public static void ScaleTo(GameObject target, Vector3 scale, float time) =>
        ScaleTo(target, Hash("scale", scale, "time", time));

    /// <summary>Ends every tween on the object without their completion calls.</summary>
    public static void Stop(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        // A null kind ends moves and scales alike. FindSystem may give null, and then there is
        // nothing to stop.
        target.Device.FindSystem<TweenSystem>()?.Stop(target, null);
    }

    /// <summary>The tweens running on the object.</summary>
    public static int Count(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Finished tweens are left out, so the count drops right after Stop, although the list is
        // only purged in the next update.
        return target.Device.FindSystem<TweenSystem>()?.CountOn(target) ?? 0;
    }

    private static void Start(GameObject target, Hashtable args, TweenKind kind, string operation)
    {
#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
        // Resolved before the try because the catch needs a device to log to, even when the target
        // is null.
        var device = target?.Device ?? Device.CurrentOrThrow;
#pragma warning restore RS0030
        try
        {
            // ArgumentNullException is an ArgumentException, so a null target or table is logged
            // by the catch below.
            ArgumentNullException.ThrowIfNull(target);
            ArgumentNullException.ThrowIfNull(args);
            if (!target)
            {
                throw new ArgumentException("the object to tween is destroyed", nameof(target));
            }

            // Parsing comes first because TweenSystem.Start ends the running tween of the same
            // kind on this object; a refused request leaves that one running.
            var tween = Parse(target, args, kind, device);
            device.GetSystem<TweenSystem>().Start(tween);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidCastException or FormatException)
        {
            device.Log.Error($"Error in Tween.{operation} ()\n{ex.Message}");
        }
    }

    private static RunningTween Parse(GameObject target, Hashtable args, TweenKind kind, Device device)
    {
        // Copied into a case-insensitive dictionary so that every lookup below ignores case. Of
        // keys that differ only in case, the last one enumerated wins, and a Hashtable does not
        // enumerate in insertion order.
        var values = new Dictionary<string, object?>(StringComparer.OrdinalIgnoreCase);
        foreach (DictionaryEntry entry in args)
        {
            if (entry.Key is not string key)
            {
                throw new ArgumentException($"parameter names are text, got {entry.Key.GetType().Name}");
            }

            values[key] = entry.Value;
        }

        var valueKey = kind == TweenKind.Move ? "position" : "scale";
        if (!values.TryGetValue(valueKey, out var rawTo) || rawTo is null)
        {
            throw new ArgumentException($"\"{valueKey}\" is missing");
        }

        // Read before the target value, which depends on it for transforms. Convert accepts true,
        // 1 or "true"; text such as "yes" raises a FormatException, which Start logs.
        var isLocal = values.TryGetValue("islocal", out var local) && local is not null && Convert.ToBoolean(local, CultureInfo.InvariantCulture);
        var to = rawTo switch
        {
            Vector3 v => v,
            Transform t when kind == TweenKind.Scale => t.LocalScale,
            Transform t when isLocal => t.LocalPosition,
            Transform t => t.Position,
            _ => throw new ArgumentException($"\"{valueKey}\" is a {rawTo.GetType().Name}, not a vector or a transform"),
        };
        // A NaN or infinite component would otherwise be written into the transform.
        if (!float.IsFinite(to.X) || !float.IsFinite(to.Y) || !float.IsFinite(to.Z))
        {
            throw new ArgumentException($"\"{valueKey}\" is not finite: {to}");
        }

        // Exists only so that Read picks the property this tween will change, for the distance
        // below.
        var probe = new RunningTween { Target = target, Kind = kind, To = to, IsLocal = isLocal };
        var time = Seconds(values, "time", 1f);
        // "time" wins when both keys are present, even if its value is null, which means 1 second.
        if (values.ContainsKey("speed") && !values.ContainsKey("time"))
        {
            var speed = Seconds(values, "speed", 1f);
            // Seconds lets 0 through, which would divide by zero below.
            if (speed <= 0f)
            {
                throw new ArgumentException($"\"speed\" must be above 0, got {speed}");
            }

            // From x = 0 to x = 6 at speed 2 takes 3 seconds. The distance is measured now; a
            // delayed tween reads its start again when the delay ends but keeps this duration.
            time = Vector3.Distance(probe.Read(), to) / speed;
        }

        var ease = EaseType.Linear;
        if (values.TryGetValue("easetype", out var rawEase) && rawEase is not null)
        {
            // An enum value cast from an undefined number is refused just like an unknown name.
            ease = rawEase switch
            {
                EaseType e when Enum.IsDefined(e) => e,
                string name when Easing.TryParse(name, out var parsed) => parsed,
                _ => throw new ArgumentException($"\"easetype\" {rawEase} is not a known ease type"),
            };
        }

        string? onComplete = null;
        if (values.TryGetValue("oncomplete", out var rawComplete) && rawComplete is not null)
        {
            onComplete = rawComplete as string ?? throw new ArgumentException($"\"oncomplete\" is a {rawComplete.GetType().Name}, not an operation name");
        }

        // Left null when not given; TweenSystem then calls the operation on the tweened object.
        GameObject? completeTarget = null;
        if (values.TryGetValue("oncompletetarget", out var rawCompleteTarget) && rawCompleteTarget is not null)
        {
            completeTarget = rawCompleteTarget switch
            {
                GameObject go => go,
                Component c => c.GameObject,
                _ => throw new ArgumentException($"\"oncompletetarget\" is a {rawCompleteTarget.GetType().Name}, not a scene object"),
            };
        }

        // An unknown key only warns and the tween still starts, unless "delay" is refused below.
        foreach (var key in values.Keys)
        {
            if (!Known.Contains(key))
            {
                device.Log.Warning($"Tween: parameter \"{key}\" is not used");
            }
        }

        // From is not set here because TweenSystem.Start reads it. CreatedFrame makes the system
        // skip the frame of the request.
        return new RunningTween
        {
            Target = target,
            Kind = kind,
            To = to,
            Duration = time,
            Delay = Seconds(values, "delay", 0f),
            Ease = ease,
            IsLocal = isLocal,
            OnComplete = onComplete,
            OnCompleteTarget = completeTarget,
            OnCompleteParams = values.GetValueOrDefault("oncompleteparams"),
            CreatedFrame = device.Time.FrameCount,
        };
    }

    /// <summary>
    /// Used only for the warning in Parse, so a new parameter must be added here as well as read
    /// there. The comparer matches the one Parse uses.
    /// </summary>
    private static readonly HashSet<string> Known = new(StringComparer.OrdinalIgnoreCase)
    {
        "position", "scale", "time", "speed", "delay", "easetype", "islocal", "oncomplete", "oncompletetarget", "oncompleteparams",
    };

    /// <summary>
    /// Reads "speed" as well as the times. A missing key and a null value both give the fallback.
    /// </summary>
    private static float Seconds(Dictionary<string, object?> values, string key, float fallback)
    {
        if (!values.TryGetValue(key, out var raw) || raw is null)
        {
            return fallback;
        }

        // Only these numeric types are accepted; text such as "2" is refused.
        var value = raw switch
        {
            float f => f,
            double d => (float)d,
            int i => i,
            long l => l,
            decimal m => (float)m,
            _ => throw new ArgumentException($"\"{key}\" is a {raw.GetType().Name}, not a number"),
        };
        // Checked after the conversion, so a double such as 1e300, which becomes infinity as a
        // float, is caught too.
        if (!float.IsFinite(value) || value < 0f)
        {
            throw new ArgumentException($"\"{key}\" must be a finite number of 0 or more, got {value}");
        }

        return value;
    }
}
