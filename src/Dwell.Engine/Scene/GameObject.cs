/*
 * Holds a scene object's state and component list, and is the way in for adding, finding and
 * messaging components. AddComponent builds an instance through ComponentFactory, binds it in
 * Attach and then tells the device's lifecycle; SetActive changes the object's own flag and hands
 * the object to Lifecycle.RefreshActive. Lookups scan ComponentList, skip destroyed components,
 * and reach children or ancestors through Transform. Attach and Detach change the list and drop
 * the cached contact hooks together, so changes to the list should go through them.
 */
namespace Dwell.Engine;

/// <summary>A scene object: a name, a tag, a layer, an active flag, a transform and its components.</summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";
    public const int UILayer = 5;

    /// <summary>
    /// Kept in order of addition, starting with the transform; GetComponent returns the first match
    /// in this order.
    /// </summary>
    internal readonly List<Component> ComponentList = new(4);
    private int _layer;

    // The contact hooks its behaviours override: physics asks for every contact, so it is found again only when a
    // component joins or leaves.
    private ContactHooks? _contactHooks;
    private string _name;

    public GameObject(string name = "GameObject")
#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
        : this(Device.CurrentOrThrow, name, isTemplate: false)
#pragma warning restore RS0030
    {
    }

    public GameObject(string name, params Type[] components)
        : this(name)
    {
        // The object is already registered and refreshed here, so each component goes through its
        // lifecycle step before the next type is created and cannot yet find the later ones.
        foreach (var type in components)
        {
            AddComponent(type);
        }
    }

    internal GameObject(Device device, string name, bool isTemplate, bool register = true)
        : base(device)
    {
        _name = name ?? "GameObject";
        IsTemplateRoot = isTemplate;
        Transform = new Transform(this);
        // The transform goes straight into the list, as AddComponent refuses that type.
        ComponentList.Add(Transform);
        // A template or unregistered object stays out of the roots and gets no refresh here, so
        // ActiveInHierarchy keeps its default of false.
        if (!isTemplate && register)
        {
            device.Roots.Add(this);
            device.Lifecycle.RefreshActive(this);
        }
    }

    /// <summary>A stored object to copy from (an asset): it is not in the scene and none of its hooks run.</summary>
#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
    public static GameObject CreateTemplate(string name) => new(Device.CurrentOrThrow, name, isTemplate: true);
#pragma warning restore RS0030

    public override string Name
    {
        get => _name;
        // Null becomes an empty string here, while the constructor replaces it with "GameObject".
        set => _name = value ?? string.Empty;
    }

    public Transform Transform { get; }

    public string Tag { get; set; } = Untagged;

    /// <summary>0 to 31; 5 is "UI".</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            // Both checks come before the assignment, so a rejected value such as 32 leaves the
            // old layer in place.
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            _layer = value;
        }
    }

    /// <summary>
    /// The object's own switch only: it can be true while ActiveInHierarchy is false because an
    /// ancestor is off.
    /// </summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active itself and every ancestor active, and part of the scene rather than a template.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    internal bool IsTemplateRoot { get; set; }

    /// <summary>This object or an ancestor is a template.</summary>
    public bool IsTemplate
    {
        get
        {
            // Starts at this object and climbs to the root, so the cost grows with depth.
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.GameObject.IsTemplateRoot)
                {
                    return true;
                }
            }

            return false;
        }
    }

    internal bool SurvivesSceneLoad { get; set; }

    internal bool InRoots { get; set; }

    internal bool DestroyPending { get; set; }

    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>
    /// The comparison is ordinal and so case-sensitive: "Player" does not match "player".
    /// </summary>
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (ActiveSelf == value || IsDestroyed)
        {
            return;
        }

        ActiveSelf = value;
        // RefreshActive is given just the object, so the flag must already hold its new value.
        Device.Lifecycle.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // The constructor has already made this object's one transform, so a second is refused,
        // along with abstract types, which cannot be constructed.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.Name} is not a component that can be added", nameof(type));
        }

        var component = ComponentFactory.Create(type);
        Attach(component);
        // Must follow Attach, so that hooks run from here find the component bound to its object.
        Device.Lifecycle.Added(component);
        return component;
    }

    internal void Attach(Component component)
    {
        // A component made by the factory belongs to the current device, so adding one while
        // another device is current ends here, before this object is changed.
        if (!ReferenceEquals(component.Device, Device))
        {
            throw new InvalidOperationException($"{component.GetType().Name} was made on device {component.Device.Name} and cannot join {Name} on {Device.Name}");
        }

        component.Bind(this);
        ComponentList.Add(component);
        _contactHooks = null;
    }

    internal void Detach(Component component)
    {
        ComponentList.Remove(component);
        _contactHooks = null;
    }

    /// <summary>
    /// Null marks the cache as stale; the next read rebuilds it from the current list.
    /// </summary>
    internal ContactHooks ContactHooks => _contactHooks ??= ContactHookCache.Of(ComponentList);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
        {
            // T may be an interface as well as a component type. The explicit IsDestroyed test is
            // needed because a type pattern still matches a destroyed component.
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On failure the out value is null despite its non-nullable type, so callers must check
        // the result first.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        CollectOwn(list);
        return [.. list];
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectOwn(results);
    }

    internal void CollectOwn<T>(List<T> into) where T : class
    {
        foreach (var c in ComponentList)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>This object first, then its descendants depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, since its descendants are
        // inactive too. Templates are let through because they do not count as active, and a
        // search inside one would otherwise need includeInactive.
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        // With children A and B in that order, a match anywhere below A wins over one on B itself.
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return [.. list];
    }

    /// <summary>
    /// Appends to one list throughout the recursion, in the order GetComponentInChildren searches;
    /// starting from an empty list, the first entry is what that method would return.
    /// </summary>
    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return;
        }

        CollectOwn(into);
        foreach (var child in Transform.ChildList)
        {
            child.GameObject.CollectInChildren(into, includeInactive);
        }
    }

    /// <summary>This object first, then each ancestor up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            // An inactive level is skipped without ending the climb, because its parent may still
            // be active: with this object off and its parent on, the parent's component is found.
            if (!includeInactive && !t.GameObject.ActiveInHierarchy && !t.GameObject.IsTemplate)
            {
                continue;
            }

            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // Climbs from this object, so the nearest matches come first in the result.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (includeInactive || t.GameObject.ActiveInHierarchy)
            {
                t.GameObject.CollectOwn(list);
            }
        }

        return [.. list];
    }

    /// <summary>Calls the named operation on every behaviour of this object that has it (no argument or one).</summary>
    public void SendMessage(string methodName, object? value = null, bool requireReceiver = false) =>
        MessageDispatcher.Send(this, methodName, value, requireReceiver, broadcast: false);

    /// <summary>Like <see cref="SendMessage"/>, on this object and every descendant.</summary>
    public void BroadcastMessage(string methodName, object? value = null, bool requireReceiver = false) =>
        MessageDispatcher.Send(this, methodName, value, requireReceiver, broadcast: true);

    /// <summary>The first active object with this name in the current device's scene, in hierarchy order.</summary>
#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
    public static GameObject? Find(string name) => Device.CurrentOrThrow.FindByName(name);
#pragma warning restore RS0030

#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
    public static GameObject? FindWithTag(string tag) => Device.CurrentOrThrow.FindFirstByTag(tag);
#pragma warning restore RS0030

    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        // Allocates a list and an array on each call; the overload that fills a caller's list
        // suits code run every frame.
        var results = new List<GameObject>();
        Device.CurrentOrThrow.FindByTag(tag, results);
        return [.. results];
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the active objects with this tag, in hierarchy order; allocates nothing once the list is big enough.</summary>
    public static void FindGameObjectsWithTag(string tag, List<GameObject> results)
    {
        results.Clear();
        Device.CurrentOrThrow.FindByTag(tag, results);
    }
#pragma warning restore RS0030
}
