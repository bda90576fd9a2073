/*
 * Copying runs in two passes. Copy first has CopyStructure rebuild the hierarchy as an
 * unregistered template and record each source object with its counterpart in a CopyMap.
 * CopyFields then fills the new components, with CopyValue looking references up in that map. The
 * map has to be complete before the second pass, since a field may point to a component further
 * down the hierarchy. Last, Copy places the new root, clears its template mark and refreshes its
 * active state.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Dwell.Engine;

/// <summary>
/// Copies a template or a live object: the whole hierarchy, each component and its fields. References to objects
/// inside the copied hierarchy are remapped to their copies; references outside stay as they are. Arrays and
/// lists are copied element by element with the same remapping. Fields marked [NonSerialized] are not copied.
/// </summary>
internal static class ObjectCopier
{
    /// <summary>
    /// Holds the result of Plan per component type, so the reflection walk is not repeated for each
    /// copy.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Plans = new();

    /// <summary>
    /// An explicit pose wins. Without one, the copy takes the source's world pose if keepWorld is
    /// set or there is no parent; otherwise it keeps the source's local values under the new
    /// parent. A source at local (1,0,0) under a parent at (10,0,0) thus gives a parentless copy at
    /// (11,0,0). The pose covers position and rotation, while the scale remains the source's local
    /// scale.
    /// </summary>
    public static T Copy<T>(T original, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose, bool keepWorld)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        var device = original.Device;
        var sourceRoot = original switch
        {
            GameObject go => go,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"{original.GetType().Name} cannot be copied", nameof(original)),
        };

        var map = new CopyMap();
        var copyRoot = CopyStructure(device, sourceRoot, map);
        copyRoot.Name = sourceRoot.Name + "(Clone)";

        foreach (var (source, copy) in map.Components)
        {
            CopyFields(source, copy, map);
        }

        var sourceTransform = sourceRoot.Transform;
        copyRoot.Transform.SetParent(parent, worldPositionStays: false);
        if (pose is { } p)
        {
            copyRoot.Transform.SetPositionAndRotation(p.Position, p.Rotation);
        }
        else if (keepWorld || parent is null)
        {
            copyRoot.Transform.SetPositionAndRotation(sourceTransform.Position, sourceTransform.Rotation);
        }

        // The copy was built as a template so no hook ran half-way; now it joins the scene.
        copyRoot.IsTemplateRoot = false;
        // SetParent returned early if parent is null, because the copy had no parent before
        // either, so the root list entry is made here.
        if (copyRoot.Transform.Parent is null)
        {
            device.Roots.Add(copyRoot);
        }

        device.Lifecycle.RefreshActive(copyRoot);
        // The caller gets the counterpart of what it passed in: the new root for a GameObject, or
        // the matching component on it.
        return original is GameObject ? (T)(EngineObject)copyRoot : (T)(EngineObject)map.Map((Component)(EngineObject)original);
    }

    private static GameObject CopyStructure(Device device, GameObject source, CopyMap map, Transform? parent = null)
    {
        // A null parent marks the top of the copy, so one object per copied hierarchy carries the
        // template flag.
        var copy = new GameObject(device, source.Name, isTemplate: parent is null, register: false)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }

        map.Add(source, copy);
        map.Add(source.Transform, copy.Transform);
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, worldPositionStays: false);
        }

        var st = source.Transform;
        copy.Transform.SetLocalPositionAndRotation(st.LocalPosition, st.LocalRotation);
        copy.Transform.LocalScale = st.LocalScale;

        foreach (var component in source.ComponentList)
        {
            // The new GameObject already has its Transform, which was mapped above. A destroyed
            // component gets no map entry, so references to it stay unchanged.
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            var c = ComponentFactory.Create(component.GetType());
            copy.Attach(c);
            map.Add(component, c);
        }

        foreach (var child in st.ChildList)
        {
            CopyStructure(device, child.GameObject, map, copy.Transform);
        }

        return copy;
    }

    private static void CopyFields(Component source, Component copy, CopyMap map)
    {
        // Plan stops below Behaviour, so Enabled is not among the planned fields and is carried
        // over here.
        if (source is Behaviour sb && copy is Behaviour cb)
        {
            cb.Enabled = sb.Enabled;
        }

        foreach (var field in Plans.GetOrAdd(source.GetType(), Plan))
        {
            field.SetValue(copy, CopyValue(field.GetValue(source), map));
        }
    }

    /// <summary>
    /// Decides by runtime type, and calls itself for nested arrays and lists. Values that match no
    /// case are returned as they are, so an instance of a plain class is shared by source and copy.
    /// </summary>
    private static object? CopyValue(object? value, CopyMap map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject o:
                return map.Map(o);
            case IRemappable r:
                return r.CopyRemapped(map);
            case Array array:
                {
                    // Clone is shallow and keeps the length. Reference elements are then replaced
                    // in place: [child, outsider] becomes [copy of child, outsider].
                    var copy = (Array)array.Clone();
                    if (!array.GetType().GetElementType()!.IsValueType)
                    {
                        for (var i = 0; i < copy.Length; i++)
                        {
                            copy.SetValue(CopyValue(copy.GetValue(i), map), i);
                        }
                    }

                    return copy;
                }

            // Matches exactly List<T>; a class derived from it falls through to the default case
            // and is shared.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list)
                    {
                        copy.Add(CopyValue(item, map));
                    }

                    return copy;
                }

            default:
                return value;
        }
    }

    /// <summary>The fields a copy takes: those declared by the component's own classes, below the engine's base classes.</summary>
    private static FieldInfo[] Plan(Type type)
    {
        var fields = new List<FieldInfo>();
        // DeclaredOnly at each level finds private fields of base classes, which GetFields on the
        // derived type leaves out, and lists no field twice.
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly and delegate fields keep what the new component already holds, so event
                // subscriptions of the source do not carry over.
                if (!f.IsDefined(typeof(NonSerializedAttribute), inherit: false) && !f.IsInitOnly && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                {
                    fields.Add(f);
                }
            }
        }

        return [.. fields];
    }

    private sealed class CopyMap : IObjectMap
    {
        /// <summary>
        /// Compares by reference, so an Equals override on an engine object cannot merge two
        /// entries.
        /// </summary>
        private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);

        /// <summary>
        /// The work list for the field pass, in creation order. Transforms are left out because
        /// CopyStructure sets their values directly.
        /// </summary>
        public List<(Component Source, Component Copy)> Components { get; } = [];

        public void Add(EngineObject source, EngineObject copy)
        {
            _map[source] = copy;
            if (source is Component s && copy is Component c && source is not Transform)
            {
                Components.Add((s, c));
            }
        }

        /// <summary>
        /// An object without an entry lies outside the copied hierarchy and comes back unchanged.
        /// </summary>
        public T Map<T>(T value) where T : class =>
            value is EngineObject o && _map.TryGetValue(o, out var copy) ? (T)(object)copy : value;
    }
}
