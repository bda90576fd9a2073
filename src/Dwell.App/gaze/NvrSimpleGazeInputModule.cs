using System.Numerics;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Gaze;

/// <summary>
/// Look and press: the object at the centre of view gets enter and exit, and "Fire1" sends it down, up and click
/// at once. For scenes that need no reticle, reach or drag.
/// </summary>
public class NvrSimpleGazeInputModule : PointerInputModule
{
    public Vector2 centerOfScreen;

    [NonSerialized]
    public PointerEventData? pointerEventData;

    /// <summary>The object that handles clicks for what is gazed at, or none.</summary>
    [NonSerialized]
    public GameObject? currentLookAtHandler;

    /// <summary>The last ray-cast result, readable by others.</summary>
    public RaycastResult CurrentRaycast { get; private set; }

    protected override void Start() => centerOfScreen = NvrGazeInputModule.CenterOf(Device);

    public override bool IsPointerOverGameObject(int pointerId) => pointerEventData?.PointerEnter is not null;

    public override void Process()
    {
        HandleLook();
        HandleSelection();
    }

    public override void DeactivateModule()
    {
        base.DeactivateModule();
        if (pointerEventData is not null)
        {
            HandlePointerExitAndEnter(pointerEventData, null);
            pointerEventData = null;
        }

        currentLookAtHandler = null;
    }

    private void HandleLook()
    {
        pointerEventData ??= new PointerEventData(EventSystem);
        pointerEventData.Position = centerOfScreen;
        pointerEventData.Delta = Vector2.Zero;
        var results = new List<RaycastResult>();
        EventSystem?.RaycastAll(pointerEventData, results);
        CurrentRaycast = FindFirstRaycast(results);
        pointerEventData.PointerCurrentRaycast = CurrentRaycast;
        ProcessMove(pointerEventData);
    }

    private void HandleSelection()
    {
        var entered = pointerEventData!.PointerEnter;
        if (entered is null)
        {
            currentLookAtHandler = null;
            return;
        }

        currentLookAtHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(entered);
        if (currentLookAtHandler is not null && Input.GetButtonDown("Fire1"))
        {
            ExecuteEvents.ExecuteHierarchy(currentLookAtHandler, pointerEventData, ExecuteEvents.PointerDownHandler);
            ExecuteEvents.ExecuteHierarchy(currentLookAtHandler, pointerEventData, ExecuteEvents.PointerUpHandler);
            ExecuteEvents.ExecuteHierarchy(currentLookAtHandler, pointerEventData, ExecuteEvents.PointerClickHandler);
        }
    }
}
