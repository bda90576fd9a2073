namespace Dwell.Engine.UI;

/// <summary>
/// The scene's UI event system: keeps the selected object, picks the active input module among the modules on
/// its own object and lets it process once per frame, and ray casts a pointer through every raycaster.
/// </summary>
public class EventSystem : Behaviour
{
    private readonly List<BaseInputModule> _modules = [];
    private readonly List<RaycastResult> _scratch = [];
    [NonSerialized]
    private GameObject? _selected;
    [NonSerialized]
    private BaseEventData? _dummyData;

    /// <summary>The current device's event system in charge, if any.</summary>
    public static EventSystem? Current
    {
#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
        get => Device.Current?.FindSystem<UiSystem>()?.CurrentEventSystem;
#pragma warning restore RS0030
        set
        {
            if (value is not null)
            {
                value.Device.GetSystem<UiSystem>().CurrentEventSystem = value;
            }
        }
    }

    /// <summary>Selected when the event system starts.</summary>
    public GameObject? FirstSelectedGameObject { get; set; }

    public GameObject? CurrentSelectedGameObject => _selected;

    public BaseInputModule? CurrentInputModule { get; private set; }

    /// <summary>Whether navigation, submit and cancel are sent to the selected object.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>Pixels a pointer must move while pressed before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>True while a selection change is being delivered.</summary>
    public bool AlreadySelecting { get; private set; }

    public bool IsFocused => true;

    private BaseEventData BaseEventDataCache => _dummyData ??= new BaseEventData(this);

    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, BaseEventDataCache);

    /// <summary>Sends deselect to the old and select to the new object; ignored while a change is already under way.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer)
    {
        if (AlreadySelecting)
        {
            Device.Log.Error($"Error in SetSelectedGameObject ()\nattempting to select {selected?.Name} while already selecting an object");
            return;
        }

        if (selected == _selected)
        {
            return;
        }

        pointer ??= BaseEventDataCache;
        AlreadySelecting = true;
        try
        {
            ExecuteEvents.Execute(_selected, pointer, ExecuteEvents.DeselectHandler);
            _selected = selected is null || selected.IsDestroyed ? null : selected;
            ExecuteEvents.Execute(_selected, pointer, ExecuteEvents.SelectHandler);
        }
        finally
        {
            AlreadySelecting = false;
        }
    }

    /// <summary>Fills <paramref name="raycastResults"/> with every raycaster's hits for the pointer, nearest first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(raycastResults);
        raycastResults.Clear();
        using var raycasters = new PooledCopy<BaseRaycaster>(Device.GetSystem<UiSystem>().Raycasters);
        foreach (var raycaster in raycasters.Items)
        {
            if (!raycaster.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                raycaster.Raycast(eventData, raycastResults);
            }
            catch (Exception ex)
            {
                Device.Log.Error($"Error in Raycast ({raycaster.Name})\n{ex}");
            }
        }

        raycastResults.Sort(RaycastComparer.Compare);
    }

    /// <summary>Whether the pointer (by id; -1 the mouse) is over a UI object for the active module.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) => CurrentInputModule is not null && CurrentInputModule.IsPointerOverGameObject(pointerId);

    /// <summary>Finds the input modules on this object again (after adding or removing one).</summary>
    public void UpdateModules()
    {
        _modules.Clear();
        GameObject.GetComponents(_modules);
    }

    protected internal override void OnEnable()
    {
        Device.GetSystem<UiSystem>().AddEventSystem(this);
        UpdateModules();
    }

    protected internal override void OnDisable()
    {
        if (CurrentInputModule is not null)
        {
            CurrentInputModule.DeactivateModule();
            CurrentInputModule = null;
        }

        Device.GetSystem<UiSystem>().RemoveEventSystem(this);
    }

    protected internal override void Start()
    {
        if (FirstSelectedGameObject is not null)
        {
            SetSelectedGameObject(FirstSelectedGameObject);
        }
    }

    /// <summary>One frame: let modules update, switch to the first module that wants to be active, and process it.</summary>
    internal void Tick()
    {
        if (_selected is not null && _selected.IsDestroyed)
        {
            _selected = null;
        }

        UpdateModules();
        foreach (var module in _modules)
        {
            if (module.IsActiveAndEnabled)
            {
                module.UpdateModule();
            }
        }

        var changed = false;
        foreach (var module in _modules)
        {
            if (module.IsActiveAndEnabled && module.IsModuleSupported() && module.ShouldActivateModule())
            {
                if (CurrentInputModule != module)
                {
                    ChangeModule(module);
                    changed = true;
                }

                break;
            }
        }

        // A module that was switched off with nothing to take over stops holding hover and presses.
        if (CurrentInputModule is not null && !CurrentInputModule.IsActiveAndEnabled)
        {
            CurrentInputModule.DeactivateModule();
            CurrentInputModule = null;
        }

        if (CurrentInputModule is null)
        {
            foreach (var module in _modules)
            {
                if (module.IsActiveAndEnabled && module.IsModuleSupported())
                {
                    ChangeModule(module);
                    changed = true;
                    break;
                }
            }
        }

        if (!changed && CurrentInputModule is not null && CurrentInputModule.IsActiveAndEnabled)
        {
            try
            {
                CurrentInputModule.Process();
            }
            catch (Exception ex)
            {
                Device.Log.Error($"Error in Process ({CurrentInputModule.GetType().Name})\n{ex}");
            }
        }
    }

    private void ChangeModule(BaseInputModule module)
    {
        if (CurrentInputModule == module)
        {
            return;
        }

        CurrentInputModule?.DeactivateModule();
        module.ActivateModule();
        CurrentInputModule = module;
    }

    public override string ToString() => $"{Name} (EventSystem) selected={_selected?.Name} module={CurrentInputModule?.GetType().Name}";

    /// <summary>Nearest first: overlays above the world, then by sorting order, drawing depth and distance.</summary>
    private static class RaycastComparer
    {
        public static int Compare(RaycastResult a, RaycastResult b)
        {
            if (!ReferenceEquals(a.Module, b.Module) && a.Module is not null && b.Module is not null)
            {
                var byPriority = b.Module.SortOrderPriority.CompareTo(a.Module.SortOrderPriority);
                if (byPriority != 0)
                {
                    return byPriority;
                }

                var byRender = b.Module.RenderOrderPriority.CompareTo(a.Module.RenderOrderPriority);
                if (byRender != 0)
                {
                    return byRender;
                }
            }

            if (a.SortingOrder != b.SortingOrder)
            {
                return b.SortingOrder.CompareTo(a.SortingOrder);
            }

            if (ReferenceEquals(a.Module, b.Module) && a.Depth != b.Depth)
            {
                return b.Depth.CompareTo(a.Depth);
            }

            if (a.Distance != b.Distance)
            {
                return a.Distance.CompareTo(b.Distance);
            }

            return a.Index.CompareTo(b.Index);
        }
    }
}
