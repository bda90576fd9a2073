/*
 * Passes each pointer call to the GazeClick it was built with, which records the gaze target and
 * then calls the pointer it wraps. GazeClick.Initialise creates one and registers it with the
 * pointer manager. It keeps no pointer state of its own besides what the base class holds, so
 * answers such as the radius are fetched anew on each call.
 */
using System.Numerics;
using Dwell.Engine;
using Dwell.Platform.Vr;

namespace Dwell.App.Gaze;

/// <summary>Stands in for the reticle pointer at the pointer manager and forwards everything to its <see cref="GazeClick"/>.</summary>
public sealed class GazeClickInternalPointer : NvrBasePointer
{
    public GazeClickInternalPointer(GazeClick gazePointer) => GazePointer = gazePointer;

    /// <summary>
    /// The dwell click, not the wrapped reticle pointer, which is GazeClick's own field of the same
    /// name. Pointing that field back at this object would make every call loop.
    /// </summary>
    public GazeClick GazePointer;

    public override float MaxPointerDistance => GazePointer.MaxPointerDistance;

    public override bool ShouldUseExitRadiusForRaycast
    {
        get => GazePointer.ShouldUseExitRadiusForRaycast;
        set => GazePointer.ShouldUseExitRadiusForRaycast = value;
    }

    public override void OnInputModuleEnabled() => GazePointer.OnInputModuleEnabled();

    public override void OnInputModuleDisabled() => GazePointer.OnInputModuleDisabled();

    public override void OnPointerEnter(GameObject targetObject, Vector3 intersectionPosition, Ray intersectionRay, bool isInteractive) =>
        GazePointer.OnPointerEnter(targetObject, intersectionPosition, intersectionRay, isInteractive);

    public override void OnPointerHover(GameObject targetObject, Vector3 intersectionPosition, Ray intersectionRay, bool isInteractive) =>
        GazePointer.OnPointerHover(targetObject, intersectionPosition, intersectionRay, isInteractive);

    public override void OnPointerExit(GameObject previousObject) => GazePointer.OnPointerExit(previousObject);

    public override void OnPointerClickDown() => GazePointer.OnPointerClickDown();

    public override void OnPointerClickUp() => GazePointer.OnPointerClickUp();

    public override void GetPointerRadius(out float innerRadius, out float outerRadius) =>
        GazePointer.GetPointerRadius(out innerRadius, out outerRadius);
}
