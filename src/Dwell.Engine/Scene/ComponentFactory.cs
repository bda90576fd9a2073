/*
 * Turns a component type into an instance without a reflection call each time: Create takes a
 * delegate from the cache, and Compile builds it on first request.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Dwell.Engine;

/// <summary>Makes components of a type through a constructor delegate compiled once per type.</summary>
internal static class ComponentFactory
{
    private static readonly ConcurrentDictionary<Type, Func<Component>> Constructors = new();

    public static Component Create(Type type) => Constructors.GetOrAdd(type, Compile)();

    private static Func<Component> Compile(Type type)
    {
        // Non-public constructors are accepted too. GetOrAdd stores nothing when Compile throws,
        // so a later attempt throws again.
        var ctor = type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new ArgumentException($"{type.Name} needs a constructor without parameters to be added as a component", nameof(type));
        return Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();
    }
}
