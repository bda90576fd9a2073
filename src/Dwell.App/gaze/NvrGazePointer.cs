using System.Numerics;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Gaze;

/// <summary>
/// What the gaze input module tells a reticle: where the gaze lands, whether that is interactive, and the
/// presses of the button. The camera is the gaze's event camera (none when the ray hit nothing).
/// </summary>
public interface NvrGazePointer
{
    // Reticles that only follow where the gaze lands need not answer the rest.
    void OnGazeEnabled()
    {
    }

    void OnGazeDisabled()
    {
    }

    void OnGazeStart(IEventCamera? camera, GameObject targetObject, Vector3 intersectionPosition, bool isInteractive);

    void OnGazeStay(IEventCamera? camera, GameObject targetObject, Vector3 intersectionPosition, bool isInteractive);

    void OnGazeExit(IEventCamera? camera, GameObject targetObject);

    void OnGazeTriggerStart(IEventCamera? camera)
    {
    }

    void OnGazeTriggerEnd(IEventCamera? camera)
    {
    }

    void GetPointerRadius(out float innerRadius, out float outerRadius);
}
