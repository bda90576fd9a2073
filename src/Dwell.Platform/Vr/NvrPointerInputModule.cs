using System.Numerics;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.Platform.Vr;

/// <summary>
/// The VR input module: casts from the centre of view through the scene's raycasters, keeps the UI's enter and
/// exit up to date, tells the registered pointer what the gaze is on, and turns the trigger ("Fire1") into
/// pointer down, up and click on the gazed object.
/// </summary>
public sealed class NvrPointerInputModule : PointerInputModule
{
    private PointerEventData? _pointerData;
    private NvrBasePointer? _notified;

    /// <summary>Whether the trigger is pressed this frame; tests and bots may hold it through the input state instead.</summary>
    private bool TriggerDown => Input.GetButtonDown("Fire1");

    private bool TriggerUp => Input.GetButtonUp("Fire1");

    public override void ActivateModule()
    {
        base.ActivateModule();
        NvrPointerManager.Pointer?.OnInputModuleEnabled();
    }

    public override void DeactivateModule()
    {
        base.DeactivateModule();
        NvrPointerManager.Pointer?.OnInputModuleDisabled();
        if (_pointerData is not null)
        {
            if (_pointerData.PointerEnter is { } entered)
            {
                NvrPointerManager.Pointer?.OnPointerExit(entered);
            }

            HandlePointerExitAndEnter(_pointerData, null);
            _pointerData = null;
        }
    }

    public override void Process()
    {
        var pointer = NvrPointerManager.Pointer;
        if (pointer is null)
        {
            return;
        }

        if (!ReferenceEquals(pointer, _notified))
        {
            // A newly registered pointer (a forwarder, say) starts from a clean hover.
            _notified = pointer;
            if (_pointerData?.PointerEnter is not null)
            {
                HandlePointerExitAndEnter(_pointerData, null);
            }
        }

        _pointerData ??= new PointerEventData(EventSystem) { PointerId = MouseLeftId };
        var previous = _pointerData.PointerEnter;
        CastPointer(_pointerData, Input.ScreenSize / 2f);
        var hit = _pointerData.PointerCurrentRaycast;
        if (hit.IsValid && hit.Distance > pointer.MaxPointerDistance && pointer.MaxPointerDistance > 0f)
        {
            _pointerData.PointerCurrentRaycast = default;
            hit = default;
        }

        var current = hit.IsValid ? hit.GameObject : null;
        HandlePointerExitAndEnter(_pointerData, current);
        NotifyPointer(pointer, previous, current, hit);

        if (TriggerDown)
        {
            pointer.OnPointerClickDown();
            ProcessPress(_pointerData);
        }

        if (TriggerUp)
        {
            pointer.OnPointerClickUp();
            ProcessRelease(_pointerData);
        }

        ProcessDrag(_pointerData);
    }

    /// <summary>
    /// A target is interactive when a press is pending or it, or an ancestor, handles clicks or drags; a greyed-out
    /// control (a selectable that is not interactable) is not, so the reticle neither grows nor counts down on it.
    /// </summary>
    public bool IsInteractive(GameObject? target) =>
        target is not null && (_pointerData?.PointerPress is not null || Live(ExecuteEvents.GetEventHandler<IPointerClickHandler>(target))
            || Live(ExecuteEvents.GetEventHandler<IDragHandler>(target)));

    private static bool Live(GameObject? handler) =>
        handler is not null && (handler.GetComponent<Selectable>() is not { } control || control.IsInteractable());

    private void NotifyPointer(NvrBasePointer pointer, GameObject? previous, GameObject? current, RaycastResult hit)
    {
        var head = pointer.PointerTransform;
        var origin = head?.Position ?? Vector3.Zero;
        var ray = new Ray(origin, hit.IsValid ? hit.WorldPosition - origin : head?.Forward ?? Vector3.UnitZ);
        if (previous is not null && previous != current)
        {
            pointer.OnPointerExit(previous);
        }

        if (current is null)
        {
            return;
        }

        var interactive = IsInteractive(current);
        if (previous != current)
        {
            pointer.OnPointerEnter(current, hit.WorldPosition, ray, interactive);
        }
        else
        {
            pointer.OnPointerHover(current, hit.WorldPosition, ray, interactive);
        }
    }
}
