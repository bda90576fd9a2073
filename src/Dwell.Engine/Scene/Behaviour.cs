using System.Collections;

namespace Dwell.Engine;

/// <summary>
/// A component with an enabled flag and the lifecycle hooks the device calls. Only the hooks a type overrides
/// are called: the device looks them up once per type and keeps per-hook lists of live behaviours.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal readonly BehaviourHooks Hooks;
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledCalled;
    internal int UpdateSlot = -1;
    internal int FixedUpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int GuiSlot = -1;

    protected Behaviour()
    {
        Hooks = BehaviourHooks.For(GetType());
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            Device.Lifecycle.EnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>Runs once, when the behaviour is created on an active object or its object first becomes active.</summary>
    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Runs once, before the first fixed update or update, in the frame after the behaviour was enabled.</summary>
    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>The immediate-mode GUI pass, run while the host draws.</summary>
    protected internal virtual void OnGUI()
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected internal virtual void OnCollisionStay(Collision collision)
    {
    }

    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }

    protected internal virtual void OnTriggerEnter2D(Collider2D other)
    {
    }

    protected internal virtual void OnTriggerExit2D(Collider2D other)
    {
    }

    protected internal virtual void OnCollisionEnter2D(Collision2D collision)
    {
    }

    protected internal virtual void OnCollisionExit2D(Collision2D collision)
    {
    }

    /// <summary>The device is closing (the window shut or the app quit).</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }

    public Coroutine StartCoroutine(IEnumerator routine) => Device.Routines.Start(this, routine);

    /// <summary>Starts the operation of that name, which must return a routine.</summary>
    public Coroutine? StartCoroutine(string methodName) => MessageDispatcher.StartRoutineByName(this, methodName);

    public void StopCoroutine(Coroutine? routine) => Device.Routines.Stop(routine);

    public void StopCoroutine(IEnumerator routine) => Device.Routines.Stop(this, routine);

    public void StopAllCoroutines() => Device.Routines.StopAll(this);

    /// <summary>Calls the operation of that name after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float time) => Device.Invokes.Add(this, methodName, time, -1f);

    public void InvokeRepeating(string methodName, float time, float repeatRate) =>
        Device.Invokes.Add(this, methodName, time, repeatRate);

    public void CancelInvoke() => Device.Invokes.Cancel(this, null);

    public void CancelInvoke(string methodName) => Device.Invokes.Cancel(this, methodName);

    public bool IsInvoking() => Device.Invokes.IsInvoking(this, null);

    public bool IsInvoking(string methodName) => Device.Invokes.IsInvoking(this, methodName);
}
