/*
 * Finds behaviours' methods by name through reflection and calls them. Send covers an object, and
 * its descendants when broadcasting, with SendTo choosing at most one method per behaviour;
 * CallByName and StartRoutineByName serve a single behaviour. Lookups go through FindInvokable or
 * FindWithArgument, and a missing method is logged on the device instead of thrown.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Dwell.Engine;

/// <summary>Calls behaviours' operations by name (messages, invokes, routines by name); lookups cached per type and name.</summary>
internal static class MessageDispatcher
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    /// <summary>
    /// A null entry records that the type has no such method, so a failed search is not repeated.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> NoArgument = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> OneArgument = new();

    public static MethodInfo? FindInvokable(Type type, string name) =>
        NoArgument.GetOrAdd((type, name), static k => Lookup(k.Item1, k.Item2, 0));

    private static MethodInfo? FindWithArgument(Type type, string name) =>
        OneArgument.GetOrAdd((type, name), static k => Lookup(k.Item1, k.Item2, 1));

    public static void Send(GameObject target, string methodName, object? value, bool requireReceiver, bool broadcast)
    {
        var received = SendTo(target, methodName, value);
        if (broadcast)
        {
            // Copied because a receiver may add, remove or move children during the broadcast.
            foreach (var child in target.Transform.ChildList.ToArray())
            {
                // Passing false keeps each descendant without a receiver from logging an error of
                // its own.
                Send(child.GameObject, methodName, value, requireReceiver: false, broadcast: true);
            }
        }

        if (!received && requireReceiver)
        {
            target.Device.Log.Error($"Error in SendMessage ()\n\"{methodName}\" has no receiver on {target.Name}");
        }
    }

    public static void CallByName(Behaviour b, string methodName, string operation)
    {
        var method = FindInvokable(b.GetType(), methodName);
        if (method is null)
        {
            b.Device.Log.Error($"Error in {operation} ()\n{b.GetType().Name} has no operation \"{methodName}\"");
            return;
        }

        Call(b, method, [], operation);
    }

    public static Coroutine? StartRoutineByName(Behaviour b, string methodName)
    {
        var method = FindInvokable(b.GetType(), methodName);
        // Tests the declared return type before invoking, so a method declared void is logged and
        // not run.
        if (method is null || !typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
        {
            b.Device.Log.Error($"Error in StartCoroutine ()\n{b.GetType().Name} has no routine \"{methodName}\"");
            return null;
        }

        return method.Invoke(b, null) is IEnumerator e ? b.StartCoroutine(e) : null;
    }

    private static bool SendTo(GameObject target, string methodName, object? value)
    {
        var received = false;
        // Works on a snapshot, so a component added by a receiver does not get this message.
        foreach (var component in target.ComponentList.ToArray())
        {
            if (component is not Behaviour b || component.IsDestroyed)
            {
                continue;
            }

            var withArgument = FindWithArgument(b.GetType(), methodName);
            // The one-argument method is preferred; if the value does not fit, the method without
            // parameters is tried. There is no numeric conversion: an int 5 fits an int or object
            // parameter but not a float. A null value fits any parameter, and reflection gives a
            // value type its default.
            if (withArgument is not null && (value is null || withArgument.GetParameters()[0].ParameterType.IsInstanceOfType(value)))
            {
                received = true;
                Call(b, withArgument, [value], "SendMessage");
                continue;
            }

            var plain = FindInvokable(b.GetType(), methodName);
            if (plain is not null)
            {
                received = true;
                Call(b, plain, [], "SendMessage");
            }
        }

        return received;
    }

    private static void Call(Behaviour b, MethodInfo method, object?[] arguments, string operation)
    {
        try
        {
            // Invoking an iterator method only creates the routine, so it is started here as a
            // coroutine of the behaviour; other return values are ignored.
            if (method.Invoke(b, arguments) is IEnumerator routine)
            {
                b.StartCoroutine(routine);
            }
        }
        catch (TargetInvocationException ex)
        {
            // Reflection wraps what the method threw, so the inner exception is logged. Execution
            // then continues, and one failing receiver does not keep the message from the rest.
            b.Device.Log.Error($"Error in {b.GetType().Name}.{method.Name} ({operation})\n{ex.InnerException}");
        }
    }

    private static MethodInfo? Lookup(Type type, string name, int parameterCount)
    {
        // Climbs from the most derived type and reads each level's own methods, because a lookup
        // on a derived type omits private methods of its bases. It stops before Behaviour, so a
        // hook such as Update is found only where a type declares it.
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Instance | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && m.GetParameters().Length == parameterCount && !m.IsGenericMethodDefinition)
                {
                    return m;
                }
            }
        }

        return null;
    }
}
