namespace Dwell.Engine;

/// <summary>
/// One simulated phone: its scene, frame loop, clock, input, preferences, log and services. Devices share
/// nothing, so several can run in one process; the one being stepped is <c>Current</c>.
/// </summary>
public sealed partial class Device : IDisposable
{
    [ThreadStatic]
    private static Device? t_current;

    private readonly List<DeviceSystem> _systems = [];
    private readonly Dictionary<Type, DeviceSystem> _systemsByType = [];
    private int _nextInstanceId;
    private bool _disposed;

    public Device(DeviceOptions? options = null)
    {
        options ??= new DeviceOptions();
        Name = options.Name;
        Clock = options.Clock ?? new ManualClock();
        Time = new DeviceTime();
        Random = new RandomSource(options.Seed);
        Log = new DeviceLog(options.LogTag, () => Time.FrameCount);
        foreach (var sink in options.LogSinks)
        {
            Log.AddSink(sink);
        }

        Roots = new RootList();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Destroyer = new Destroyer(this);
        UpdateList = new BehaviourList(static b => b.UpdateSlot, static (b, s) => b.UpdateSlot = s);
        FixedUpdateList = new BehaviourList(static b => b.FixedUpdateSlot, static (b, s) => b.FixedUpdateSlot = s);
        LateUpdateList = new BehaviourList(static b => b.LateUpdateSlot, static (b, s) => b.LateUpdateSlot = s);
        GuiList = new BehaviourList(static b => b.GuiSlot, static (b, s) => b.GuiSlot = s);
        Preferences = new Preferences(options.PreferencesPath, Log);
        Scenes = new SceneManager(this);
        Resources = new ResourceRegistry();
        Application = new ApplicationControl(this);
        _startClock = Clock.Now;
    }

    private readonly double _startClock;

    /// <summary>The device being stepped (or entered) on this thread, if any.</summary>
    public static Device? Current => t_current;

    public static Device CurrentOrThrow =>
        t_current ?? throw new InvalidOperationException("No device is current on this thread: step a device or enter it first.");

    public string Name { get; }

    public IClock Clock { get; }

    public DeviceTime Time { get; }

    public RandomSource Random { get; }

    public DeviceLog Log { get; }

    public Preferences Preferences { get; }

    /// <summary>Outside services (rooms, nearby, media, the viewer), looked up by type; engine parts are <see cref="GetSystem{T}"/>, class-wide state <see cref="DeviceLocal{T}"/>.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>Callbacks from other threads, run in the first phase of the next frame.</summary>
    public CallbackQueue Callbacks { get; } = new();

    public SceneManager Scenes { get; }

    public InputState Input { get; } = new();

    public ResourceRegistry Resources { get; }

    public ApplicationControl Application { get; }

    /// <summary>What draws the scene in phase 7; headless by default.</summary>
    public IRenderHost RenderHost { get; set; } = NullRenderHost.Instance;

    internal Dictionary<object, object?> Locals { get; } = new(ReferenceEqualityComparer.Instance);

    internal RootList Roots { get; }

    internal Lifecycle Lifecycle { get; }

    internal RoutineScheduler Routines { get; }

    internal InvokeScheduler Invokes { get; }

    internal Destroyer Destroyer { get; }

    internal BehaviourList UpdateList { get; }

    internal BehaviourList FixedUpdateList { get; }

    internal BehaviourList LateUpdateList { get; }

    internal BehaviourList GuiList { get; }

    /// <summary>The top-level objects of the scene, in creation order.</summary>
    public IReadOnlyList<GameObject> RootObjects => Roots.Snapshot();

    internal int NextInstanceId() => ++_nextInstanceId;

    /// <summary>Makes this device current on this thread until the scope is disposed.</summary>
    public Scope Enter()
    {
        var previous = t_current;
        t_current = this;
        return new Scope(previous);
    }

    /// <summary>The engine system of this type (physics, UI, tweens, the stereo view...), made and attached on first use.</summary>
    public T GetSystem<T>() where T : DeviceSystem, new()
    {
        if (_systemsByType.TryGetValue(typeof(T), out var existing))
        {
            return (T)existing;
        }

        var system = new T { Device = this };
        _systemsByType[typeof(T)] = system;
        _systems.Add(system);
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        using (Enter())
        {
            system.Attached();
        }

        return system;
    }

    public T? FindSystem<T>() where T : DeviceSystem =>
        _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds of real time, in the documented phase order.</summary>
    public void Step(float deltaTime)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        using var scope = Enter();
        AdvanceTime(deltaTime);

        // Before phase 1: systems that read the frame's input for every behaviour (the viewer's head and buttons).
        RunSystems(static (s, _) => s.FrameStart(), 0f, "FrameStart");

        // 1. Service callbacks.
        Callbacks.Drain(Log);

        // 2. Fixed steps.
        RunFixedSteps();

        // 3. Starts.
        Lifecycle.RunStarts();

        // 4. Update, routines, invokes, systems (tweens, event system).
        UpdateList.Run(static b => b.Update(), Log, nameof(Behaviour.Update));
        Routines.ResumeFrame();
        Invokes.Run();
        Destroyer.PromoteDue();
        RunSystems(static (s, _) => s.Update(), 0f, "Update");

        // 5. Animation.
        RunSystems(static (s, dt) => s.Animate(dt), Time.FrameDeltaTime, "Animate");

        // 6. Late update.
        LateUpdateList.Run(static b => b.LateUpdate(), Log, nameof(Behaviour.LateUpdate));
        RunSystems(static (s, _) => s.LateUpdate(), 0f, "LateUpdate");

        // 7. Rendering and the GUI pass.
        try
        {
            RenderHost.Render(this);
        }
        catch (Exception ex)
        {
            Log.Error($"Error in Render ()\n{ex}");
        }

        // 8. End of frame.
        Routines.ResumeEndOfFrame();
        Destroyer.Drain();
        RunSystems(static (s, _) => s.EndOfFrame(), 0f, "EndOfFrame");
        Scenes.RunPendingLoad();
    }

    /// <summary>Steps the device <paramref name="frames"/> times with the same frame length (tests, bots).</summary>
    public void Run(int frames, float deltaTime = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(deltaTime);
        }
    }

    /// <summary>Calls every behaviour's immediate-mode GUI hook; the host calls it while drawing.</summary>
    public void RunGuiPass() => GuiList.Run(static b => b.OnGUI(), Log, nameof(Behaviour.OnGUI));

    internal IEnumerable<T> FindObjectsOfType<T>(bool includeInactive) where T : Component
    {
        var results = new List<T>();
        foreach (var root in Roots.Snapshot())
        {
            root.CollectInChildren(results, includeInactive);
        }

        return results;
    }

    // Finds run every frame in some behaviours: walk the roots by index rather than copying them.
    internal GameObject? FindByName(string name)
    {
        for (var i = 0; i < Roots.Count; i++)
        {
            var found = FindByName(Roots[i], name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    internal void FindByTag(string tag, List<GameObject> into)
    {
        for (var i = 0; i < Roots.Count; i++)
        {
            CollectTagged(Roots[i], tag, into);
        }
    }

    internal GameObject? FindFirstByTag(string tag)
    {
        for (var i = 0; i < Roots.Count; i++)
        {
            var found = FirstTagged(Roots[i], tag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Ends the device: quit hooks, then every object destroyed, then preferences saved.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        using (Enter())
        {
            foreach (var root in Roots.Snapshot())
            {
                foreach (var b in root.GetComponentsInChildren<Behaviour>(includeInactive: true))
                {
                    Lifecycle.Call(b, static x => x.OnApplicationQuit(), nameof(Behaviour.OnApplicationQuit));
                }
            }

            foreach (var root in Roots.Snapshot())
            {
                Destroyer.DestroyNow(root);
            }

            foreach (var service in Services.All)
            {
                if (service is IDisposable d)
                {
                    try
                    {
                        d.Dispose();
                    }
                    catch (Exception ex)
                    {
                        Log.Error($"Error in Dispose ({service.GetType().Name})\n{ex}");
                    }
                }
            }

            // Engine systems that hold native memory (the physics solvers) release it with the device.
            foreach (var system in _systems)
            {
                if (system is IDisposable d)
                {
                    try
                    {
                        d.Dispose();
                    }
                    catch (Exception ex)
                    {
                        Log.Error($"Error in Dispose ({system.GetType().Name})\n{ex}");
                    }
                }
            }

            Preferences.Save();
        }

        _disposed = true;
    }

    private static GameObject? FindByName(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy)
        {
            return null;
        }

        if (go.Name == name)
        {
            return go;
        }

        foreach (var child in go.Transform.ChildList)
        {
            var found = FindByName(child.GameObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static GameObject? FirstTagged(GameObject go, string tag)
    {
        if (!go.ActiveInHierarchy)
        {
            return null;
        }

        if (go.CompareTag(tag))
        {
            return go;
        }

        foreach (var child in go.Transform.ChildList)
        {
            var found = FirstTagged(child.GameObject, tag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static void CollectTagged(GameObject go, string tag, List<GameObject> into)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        if (go.CompareTag(tag))
        {
            into.Add(go);
        }

        foreach (var child in go.Transform.ChildList)
        {
            CollectTagged(child.GameObject, tag, into);
        }
    }

    private void AdvanceTime(float deltaTime)
    {
        var t = Time;
        var unscaled = Math.Clamp(float.IsFinite(deltaTime) ? deltaTime : 0f, 0f, t.MaximumDeltaTime);
        if (Clock is ManualClock manual)
        {
            manual.Advance(unscaled);
        }

        t.FrameCount++;
        t.UnscaledDeltaTime = unscaled;
        t.FrameDeltaTime = unscaled * t.TimeScale;
        t.UnscaledTime += unscaled;
        t.FrameTime += t.FrameDeltaTime;
        t.RealtimeSinceStartup = (float)(Clock.Now - _startClock);
    }

    private void RunFixedSteps()
    {
        var t = Time;
        t.FixedAccumulator += t.FrameDeltaTime;
        var steps = 0;
        while (t.FixedAccumulator >= t.FixedDeltaTime && t.FixedDeltaTime > 0f)
        {
            if (steps == t.MaximumFixedStepsPerFrame)
            {
                t.FixedAccumulator = 0f;
                break;
            }

            t.FixedAccumulator -= t.FixedDeltaTime;
            t.FixedTime += t.FixedDeltaTime;
            t.InFixedStep = true;
            try
            {
                FixedUpdateList.Run(static b => b.FixedUpdate(), Log, nameof(Behaviour.FixedUpdate));
                RunSystems(static (s, dt) => s.FixedStep(dt), t.FixedDeltaTime, "FixedStep");
                Routines.ResumeFixedStep();
            }
            finally
            {
                t.InFixedStep = false;
            }

            steps++;
        }
    }

    private void RunSystems(Action<DeviceSystem, float> phase, float deltaTime, string name)
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            try
            {
                phase(_systems[i], deltaTime);
            }
            catch (Exception ex)
            {
                Log.Error($"Error in {_systems[i].GetType().Name}.{name} ()\n{ex}");
            }
        }
    }

    /// <summary>Restores the previously current device when disposed.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly Device? _previous;

        internal Scope(Device? previous) => _previous = previous;

        public void Dispose() => t_current = _previous;
    }
}
