/*
 * Links a component to its owning scene object and forwards name, tag, lookup and message calls to
 * it. A component added by type is constructed unattached: GameObject.Attach calls Bind
 * afterwards, and until then the forwarding members throw. Engine parts override OnActiveChanged
 * and OnRemoved to follow activation and removal.
 */
namespace Dwell.Engine;

/// <summary>A part of a scene object. Engine parts (renderers, colliders...) and behaviours derive from it.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    /// <summary>
    /// Uses the current device because ComponentFactory calls constructors without arguments;
    /// GameObject.Attach later refuses the component if its object is on another device.
    /// </summary>
    protected Component()
#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
        : base(Device.CurrentOrThrow)
#pragma warning restore RS0030
    {
    }

    private protected Component(Device device)
        : base(device)
    {
    }

    /// <summary>
    /// Destruction does not clear the link, so a destroyed component can still reach its object.
    /// </summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => GameObject.Name;
        // The name belongs to the object, so setting it here changes what the sibling components
        // report too.
        set => GameObject.Name = value;
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? value = null, bool requireReceiver = false) =>
        GameObject.SendMessage(methodName, value, requireReceiver);

    internal void Bind(GameObject owner) => _gameObject = owner;

    /// <summary>Called on the engine part when its object's active state or its own enabled state changes.</summary>
    internal virtual void OnActiveChanged()
    {
    }

    /// <summary>Called once, at end-of-frame destruction.</summary>
    internal virtual void OnRemoved()
    {
    }
}
