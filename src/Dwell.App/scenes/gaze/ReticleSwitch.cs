using Dwell.App.Gaze;
using Dwell.Engine;

namespace Dwell.App.Scenes.Gaze;

/// <summary>Switches the rig between its ring and its dot reticle: the one enabled last is the one the gaze module drives.</summary>
public sealed class ReticleSwitch : Behaviour
{
    [NonSerialized]
    public NvrReticleRing? Ring;

    [NonSerialized]
    public NvrReticleDot? Dot;

    public void Toggle()
    {
        if (Ring is null || Dot is null)
        {
            return;
        }

        var toDot = Ring.GameObject.ActiveSelf;
        Ring.GameObject.SetActive(!toDot);
        Dot.GameObject.SetActive(toDot);
        Device.Log.Info($"reticle: {(toDot ? "Dot" : "Ring")}");
    }
}
