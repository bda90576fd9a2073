using System.Numerics;
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Vr;

namespace Dwell.App.Gaze;

/// <summary>
/// The gaze input module: one pointer at the centre of view, cast along the head's forward direction. It sends
/// enter and exit as the gaze moves, drives the registered reticle, honours the reach of interactive objects and
/// UI, and turns mouse button 0 (a touch on the phone) into down, up, click and drag on the gazed object.
/// </summary>
public class NvrGazeInputModule : PointerInputModule
{
    /// <summary>Minimum time after a press before the next press or the release is processed.</summary>
    public const float clickTime = 0.1f;

    private static readonly DeviceLocal<NvrGazePointer?> RegisteredPointer = new();

    /// <summary>True in the frames in which the gaze rests on an interactive object or UI element within its reach.</summary>
    public bool interactiveObjectWithinDistance;

    public Vector2 centerOfScreen;

    [NonSerialized]
    public PointerEventData? pointerData;

    public Vector2 lastHeadPose;

    [NonSerialized]
    private Vector2 _screenSizeSeen;

    /// <summary>The reticle in use on the current device, shared by every module.</summary>
    public static NvrGazePointer? gazePointer
    {
        get => RegisteredPointer.Value;
        set => RegisteredPointer.Value = value;
    }

    /// <summary>The reticle registered on <paramref name="device"/>.</summary>
    public static NvrGazePointer? GazePointerOf(Device device) => RegisteredPointer.Get(device);

    protected override void Start() => centerOfScreen = CenterOf(Device);

    /// <summary>
    /// The pixel the gaze casts through: the centre of the view. In stereo the eye cameras here span the whole
    /// window like the mono view, so the window's centre serves both.
    /// </summary>
    public static Vector2 CenterOf(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var size = device.Input.ScreenSize;
        return new Vector2((int)size.X / 2, (int)size.Y / 2);
    }

    /// <summary>The main camera's forward direction as (azimuth, elevation) in radians.</summary>
    public static Vector2 HeadDirection(Vector3 forward)
    {
        var f = forward.LengthSquared() > 0f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var x = f.X == 0f ? float.Epsilon : f.X;
        var azimuth = MathF.Atan(f.Z / x);
        if (x < 0f)
        {
            azimuth += MathF.PI;
        }

        return new Vector2(azimuth, MathF.Asin(Math.Clamp(f.Y, -1f, 1f)));
    }

    public override bool IsPointerOverGameObject(int pointerId) => pointerData is not null && pointerData.PointerEnter is not null;

    public override void Process()
    {
        // A resized window moves the centre of view.
        if (Input.ScreenSize != _screenSizeSeen)
        {
            _screenSizeSeen = Input.ScreenSize;
            centerOfScreen = CenterOf(Device);
        }

        var previousGazedObject = GetCurrentGameObject();
        CastRayFromGaze();
        DecideReach();
        UpdateReticle(previousGazedObject);

        var data = pointerData!;
        var down = Input.GetMouseButtonDown(0);
        var held = Input.GetMouseButton(0);
        if (!down && held)
        {
            HandleDrag();
        }
        else if (Device.Time.UnscaledTime - data.ClickTime < clickTime)
        {
            // Too soon after the last press: a quick tap's release waits until the window has passed.
        }
        else if (!data.EligibleForClick && down)
        {
            HandleTrigger();
        }
        else if (!held)
        {
            HandlePendingClick();
        }
    }

    public override void DeactivateModule()
    {
        var pointer = GazePointerOf(Device);
        if (pointer is not null)
        {
            var current = GetCurrentGameObject();
            if (current is not null)
            {
                pointer.OnGazeExit(pointerData?.EnterEventCamera, current);
            }

            pointer.OnGazeDisabled();
        }

        base.DeactivateModule();
        if (pointerData is not null)
        {
            HandlePendingClick();
            HandlePointerExitAndEnter(pointerData, null);
            pointerData = null;
        }

        EventSystem?.SetSelectedGameObject(null, GetBaseEventData());
    }

    private GameObject? GetCurrentGameObject() =>
        pointerData is not null && pointerData.EnterEventCamera is not null ? pointerData.PointerCurrentRaycast.GameObject : null;

    private void CastRayFromGaze()
    {
        var camera = Camera.MainOf(Device);
        var headPose = HeadDirection(camera?.Transform.Forward ?? Vector3.UnitZ);
        if (pointerData is null)
        {
            pointerData = new PointerEventData(EventSystem);
            lastHeadPose = headPose;
        }

        pointerData.Reset();
        pointerData.Position = centerOfScreen;
        var hit = default(RaycastResult);
        if (EventSystem is { } es)
        {
            es.RaycastAll(pointerData, RaycastResultCache);
            hit = FindFirstRaycast(RaycastResultCache);

            // The rig's own collider never blocks the gaze: look behind it.
            if (hit.GameObject is { Name: "VRMain" })
            {
                hit = RaycastResultCache.Count > 1 ? RaycastResultCache[1] : default;
            }
        }

        pointerData.PointerCurrentRaycast = hit;
        RaycastResultCache.Clear();
        pointerData.Delta = headPose - lastHeadPose;
        lastHeadPose = headPose;
    }

    private void DecideReach()
    {
        interactiveObjectWithinDistance = false;
        var go = pointerData!.PointerCurrentRaycast.GameObject;
        if (go is null || go.IsDestroyed)
        {
            UpdateCurrentObject();
            return;
        }

        var head = Camera.MainOf(Device)?.Transform.Position ?? Vector3.Zero;
        if (go.GetComponent<NvrInteractiveObject>() is { } interactive)
        {
            if (Vector3.Distance(interactive.Transform.Position, head) <= interactive.distance && interactive.interactionEnabled)
            {
                interactiveObjectWithinDistance = true;
                UpdateCurrentObject();
            }
            else
            {
                OutOfReach();
            }
        }
        else if (go.Layer == GameObject.UILayer)
        {
            if (go.GetComponent<NvrInteractiveUI>() is { } ui && Vector3.Distance(ui.Transform.Position, head) <= ui.distance)
            {
                interactiveObjectWithinDistance = true;
                UpdateCurrentObject();
            }
            else
            {
                OutOfReach();
            }
        }
        else
        {
            UpdateCurrentObject();
        }
    }

    /// <summary>Out of reach is like looking at nothing, and no press, drag or hover survives it.</summary>
    private void OutOfReach()
    {
        HandlePointerExitAndEnter(pointerData!, null);
        pointerData = new PointerEventData(EventSystem);
    }

    private void UpdateCurrentObject()
    {
        var data = pointerData!;
        var go = data.PointerCurrentRaycast.GameObject;
        HandlePointerExitAndEnter(data, go);
        var es = EventSystem;
        if (es is null)
        {
            return;
        }

        var selected = ExecuteEvents.GetEventHandler<ISelectHandler>(go);
        if (selected is not null && selected == es.CurrentSelectedGameObject)
        {
            ExecuteEvents.Execute(selected, GetBaseEventData(), ExecuteEvents.UpdateSelectedHandler);
        }
        else
        {
            es.SetSelectedGameObject(null, data);
        }
    }

    private void UpdateReticle(GameObject? previousGazedObject)
    {
        var pointer = GazePointerOf(Device);
        if (pointer is null)
        {
            return;
        }

        var data = pointerData!;
        var camera = data.EnterEventCamera;
        var target = data.PointerCurrentRaycast.GameObject;
        var intersection = camera is null
            ? Vector3.Zero
            : camera.Position + (camera.Forward * (data.PointerCurrentRaycast.Distance + camera.NearClipPlane));
        var interactive = data.PointerPress is not null || ExecuteEvents.GetEventHandler<IPointerClickHandler>(target) is not null;
        if (target == previousGazedObject)
        {
            if (target is not null)
            {
                pointer.OnGazeStay(camera, target, intersection, interactive);
            }

            return;
        }

        if (previousGazedObject is not null)
        {
            pointer.OnGazeExit(camera, previousGazedObject);
        }

        if (target is not null)
        {
            pointer.OnGazeStart(camera, target, intersection, interactive);
        }
    }

    private void HandleDrag()
    {
        var data = pointerData!;
        var moving = data.IsPointerMoving();
        if (moving && data.PointerDrag is not null && !data.Dragging)
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }

        if (moving && data.Dragging && data.PointerDrag is not null)
        {
            if (data.PointerPress != data.PointerDrag)
            {
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }

            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
        }
    }

    private void HandleTrigger()
    {
        var data = pointerData!;
        var go = data.PointerCurrentRaycast.GameObject;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;
        data.PointerPress = ExecuteEvents.ExecuteHierarchy(go, data, ExecuteEvents.PointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(go);
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(go);
        if (data.PointerDrag is not null)
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
        }

        data.RawPointerPress = go;
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.ClickCount = 1;
        data.ClickTime = Device.Time.UnscaledTime;
        GazePointerOf(Device)?.OnGazeTriggerStart(data.EnterEventCamera);
    }

    /// <summary>The release of a press or drag. The click goes to the pressed object, wherever the gaze is now.</summary>
    private void HandlePendingClick()
    {
        var data = pointerData!;
        if (!data.EligibleForClick && !data.Dragging)
        {
            return;
        }

        GazePointerOf(Device)?.OnGazeTriggerEnd(data.EnterEventCamera);
        var go = data.PointerCurrentRaycast.GameObject;
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        if (data.EligibleForClick)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
        }
        else if (data.Dragging)
        {
            ExecuteEvents.ExecuteHierarchy(go, data, ExecuteEvents.DropHandler);
        }

        // A drag that began always ends, also when the dragged object was the pressed one and took the click.
        if (data.Dragging)
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        }

        data.PointerPress = null;
        data.RawPointerPress = null;
        data.EligibleForClick = false;
        data.ClickCount = 0;
        data.ClickTime = 0f;
        data.PointerDrag = null;
        data.Dragging = false;
    }
}
