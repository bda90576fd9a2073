namespace Dwell.Engine;

/// <summary>
/// Base of everything that lives in a device's scene. A destroyed object compares equal to null and tests
/// false, so code that checks a reference before using it behaves as if the object were gone.
/// </summary>
public abstract class EngineObject
{
    private protected EngineObject(Device device)
    {
        Device = device;
        InstanceId = device.NextInstanceId();
    }

    public Device Device { get; }

    public int InstanceId { get; }

    public abstract string Name { get; set; }

    /// <summary>True once the end-of-frame destroy has run for this object.</summary>
    public bool IsDestroyed { get; internal set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aGone = a is null || a.IsDestroyed;
        var bGone = b is null || b.IsDestroyed;
        if (aGone || bGone)
        {
            return aGone && bGone;
        }

        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of this frame, or after a delay in scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        obj.Device.Destroyer.Schedule(obj, delay);
    }

    /// <summary>Marks a root object (or the root of a component's object) to survive scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is not null)
        {
            go.Transform.Root.GameObject.SurvivesSceneLoad = true;
        }
    }

    public static T Instantiate<T>(T original) where T : EngineObject =>
        ObjectCopier.Copy(original, parent: null, pose: null, keepWorld: false);

    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace = false) where T : EngineObject =>
        ObjectCopier.Copy(original, parent, pose: null, keepWorld: instantiateInWorldSpace);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        where T : EngineObject =>
        ObjectCopier.Copy(original, parent, (position, rotation), keepWorld: true);

    /// <summary>The first live component of this type in the current device's scene, in hierarchy order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component =>
#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
        Device.CurrentOrThrow.FindObjectsOfType<T>(includeInactive).FirstOrDefault();
#pragma warning restore RS0030

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component =>
#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
        [.. Device.CurrentOrThrow.FindObjectsOfType<T>(includeInactive)];
#pragma warning restore RS0030
}
