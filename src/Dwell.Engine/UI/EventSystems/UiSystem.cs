namespace Dwell.Engine.UI;

/// <summary>
/// The device's UI engine part: the enabled event systems, raycasters, canvases and selectables, the layout
/// pass, and the once-a-frame processing of the current event system's input module (phase 4, after the
/// behaviours' update and the routines), with a second layout pass in late update so drawing sees this frame's changes.
/// </summary>
public sealed class UiSystem : DeviceSystem
{
    private readonly List<EventSystem> _eventSystems = [];
    private readonly List<BaseRaycaster> _raycasters = [];
    private readonly List<Canvas> _canvases = [];
    private readonly List<Selectable> _selectables = [];
    private readonly HashSet<LayoutGroup> _layoutRebuilds = [];
    private readonly List<LayoutGroup> _layoutScratch = [];
    private readonly Dictionary<Camera, CameraEventCamera> _cameras = [];
    private Font? _defaultFont;

    /// <summary>Runs after other systems' updates (tweens move things first, then input sees where they are).</summary>
    public override int Order => 100;

    /// <summary>The event system in charge: the first enabled one unless set otherwise.</summary>
    public EventSystem? CurrentEventSystem
    {
        get => _eventSystems.Count > 0 ? _eventSystems[0] : null;
        set
        {
            if (value is null)
            {
                return;
            }

            _eventSystems.Remove(value);
            _eventSystems.Insert(0, value);
        }
    }

    public IReadOnlyList<EventSystem> EventSystems => _eventSystems;

    public IReadOnlyList<BaseRaycaster> Raycasters => _raycasters;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    public IReadOnlyList<Selectable> Selectables => _selectables;

    /// <summary>
    /// Raised after a UI event reached the handlers of an object: the object, the event's name ("PointerEnter",
    /// "PointerClick"...) and its data. For tools that watch what the user did (trace replays, diagnostics).
    /// </summary>
    public event Action<GameObject, string, BaseEventData>? EventDelivered;

    internal void OnEventDelivered(GameObject target, string eventName, BaseEventData data)
    {
        try
        {
            EventDelivered?.Invoke(target, eventName, data);
        }
        catch (Exception ex)
        {
            Device.Log.Error($"Error in EventDelivered ({eventName})\n{ex}");
        }
    }

    /// <summary>The font of texts that name none; the host replaces its metrics with the real font's.</summary>
    public Font DefaultFont => _defaultFont ??= new Font("DejaVuSans");

    public override void Update()
    {
        UpdateLayout();
        var es = CurrentEventSystem;
        if (es is not null && es.IsActiveAndEnabled)
        {
            es.Tick();
        }
    }

    public override void LateUpdate() => UpdateLayout();

    /// <summary>Rebuilds requested layout groups and places every rectangle of every enabled canvas.</summary>
    public void UpdateLayout()
    {
        using var canvases = new PooledCopy<Canvas>(_canvases);
        foreach (var canvas in canvases.Items)
        {
            if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas)
            {
                try
                {
                    CanvasLayout.Update(canvas, _layoutRebuilds, _layoutScratch);
                }
                catch (Exception ex)
                {
                    Device.Log.Error($"Error in UpdateLayout ({canvas.Name})\n{ex}");
                }
            }
        }

        _layoutRebuilds.Clear();
    }

    internal CameraEventCamera EventCameraOf(Camera camera)
    {
        if (!_cameras.TryGetValue(camera, out var c))
        {
            if (_cameras.Count > 64)
            {
                foreach (var gone in _cameras.Keys.Where(static k => k.IsDestroyed).ToArray())
                {
                    _cameras.Remove(gone);
                }
            }

            c = new CameraEventCamera(camera);
            _cameras[camera] = c;
        }

        return c;
    }

    internal void RequestRebuild(LayoutGroup group) => _layoutRebuilds.Add(group);

    internal void AddEventSystem(EventSystem es)
    {
        if (!_eventSystems.Contains(es))
        {
            _eventSystems.Add(es);
        }
    }

    internal void RemoveEventSystem(EventSystem es) => _eventSystems.Remove(es);

    internal void AddRaycaster(BaseRaycaster r)
    {
        if (!_raycasters.Contains(r))
        {
            _raycasters.Add(r);
        }
    }

    internal void RemoveRaycaster(BaseRaycaster r) => _raycasters.Remove(r);

    internal void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c))
        {
            _canvases.Add(c);
        }
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    internal void AddSelectable(Selectable s)
    {
        if (!_selectables.Contains(s))
        {
            _selectables.Add(s);
        }
    }

    internal void RemoveSelectable(Selectable s) => _selectables.Remove(s);
}
