using System.Numerics;
using Dwell.Engine;

namespace Dwell.Platform.Vr;

/// <summary>
/// The pointer contract between the VR input module and the one registered pointer: the module tells it what the
/// gaze enters, hovers and leaves and when the trigger goes down and up; the pointer answers with its radius and reach.
/// </summary>
public abstract class NvrBasePointer
{
    /// <summary>Where the pointer's ray starts and points (the head, for a gaze pointer).</summary>
    public Transform? PointerTransform { get; set; }

    public abstract float MaxPointerDistance { get; }

    /// <summary>Whether the raycast that decides exits uses the pointer's outer radius.</summary>
    public abstract bool ShouldUseExitRadiusForRaycast { get; set; }

    public abstract void OnInputModuleEnabled();

    public abstract void OnInputModuleDisabled();

    public abstract void OnPointerEnter(GameObject targetObject, Vector3 intersectionPosition, Ray intersectionRay, bool isInteractive);

    public abstract void OnPointerHover(GameObject targetObject, Vector3 intersectionPosition, Ray intersectionRay, bool isInteractive);

    public abstract void OnPointerExit(GameObject previousObject);

    public abstract void OnPointerClickDown();

    public abstract void OnPointerClickUp();

    public abstract void GetPointerRadius(out float innerRadius, out float outerRadius);
}
