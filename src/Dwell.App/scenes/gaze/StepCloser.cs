using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Scenes.Gaze;

/// <summary>Glides the viewer's rig up to a spot and back, so reach that depends on distance can be tried from one place.</summary>
public sealed class StepCloser : Behaviour
{
    [NonSerialized]
    public GameObject? Rig;

    public Vector3 Near;

    public Vector3 Far;

    public bool IsNear { get; private set; }

    public void Toggle()
    {
        if (Rig is null)
        {
            return;
        }

        IsNear = !IsNear;
        Tween.MoveTo(Rig, Tween.Hash("position", IsNear ? Near : Far, "time", 1.2f, "easetype", "linear"));
        Device.Log.Info(IsNear ? "stepped up to the shapes" : "stepped back");
    }
}
