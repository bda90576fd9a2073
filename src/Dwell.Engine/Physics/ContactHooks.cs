/*
 * Finds by reflection which contact methods a behaviour type overrides and keeps the answer per
 * type as a set of bits. Of merges the sets of a component list, and For runs Find only when a
 * type is not cached yet.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Dwell.Engine;

/// <summary>Which contact hooks a behaviour type overrides, found once per type, so contacts skip the rest.</summary>
[Flags]
internal enum ContactHooks
{
    None = 0,
    /// <summary>
    /// These names are looked up as text: Find puts "On" in front, so TriggerEnter stands for
    /// OnTriggerEnter. Renaming a member alone makes its hook go undetected.
    /// </summary>
    TriggerEnter = 1,
    TriggerStay = 2,
    TriggerExit = 4,
    CollisionEnter = 8,
    CollisionStay = 16,
    CollisionExit = 32,
    TriggerEnter2D = 64,
    TriggerExit2D = 128,
    CollisionEnter2D = 256,
    CollisionExit2D = 512,
}

internal static class ContactHookCache
{
    private static readonly ConcurrentDictionary<Type, ContactHooks> Cache = new();

    public static ContactHooks For(Type type) => Cache.GetOrAdd(type, Find);

    /// <summary>The hooks of every behaviour among <paramref name="components"/>.</summary>
    public static ContactHooks Of(List<Component> components)
    {
        var hooks = ContactHooks.None;
        foreach (var c in components)
        {
            if (c is Behaviour b)
            {
                hooks |= For(b.GetType());
            }
        }

        return hooks;
    }

    private static ContactHooks Find(Type type)
    {
        var hooks = ContactHooks.None;
        foreach (var hook in Enum.GetValues<ContactHooks>())
        {
            if (hook != ContactHooks.None && Overrides(type, "On" + hook))
            {
                hooks |= hook;
            }
        }

        return hooks;
    }

    private static bool Overrides(Type type, string name)
    {
        foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            // GetBaseDefinition leads back to the first declaration, so a method that merely hides
            // the Behaviour one with "new" does not count. The last test drops hooks inherited
            // without an override.
            if (method.Name == name && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour))
            {
                return true;
            }
        }

        return false;
    }
}
