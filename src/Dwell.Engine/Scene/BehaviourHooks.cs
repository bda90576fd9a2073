/*
 * Works out by reflection which of four per-frame hooks a behaviour type overrides. For is the way
 * in: the first request for a type runs Find, and later ones return the same read-only instance
 * from the cache.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Dwell.Engine;

/// <summary>Which per-frame hooks a behaviour type overrides; found once per type.</summary>
internal sealed class BehaviourHooks
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public bool FixedUpdate { get; private init; }

    public bool Update { get; private init; }

    public bool LateUpdate { get; private init; }

    public bool Gui { get; private init; }

    public static BehaviourHooks For(Type type) => Cache.GetOrAdd(type, Find);

    private static BehaviourHooks Find(Type type) => new()
    {
        FixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate)),
        Update = Overrides(type, nameof(Behaviour.Update)),
        LateUpdate = Overrides(type, nameof(Behaviour.LateUpdate)),
        Gui = Overrides(type, nameof(Behaviour.OnGUI)),
    };

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The base definition test rejects an unrelated method that merely shares the name, and
        // the declaring type test rejects the empty body inherited from Behaviour. An override in
        // an intermediate base class still counts.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}
