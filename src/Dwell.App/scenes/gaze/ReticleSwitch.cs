using Dwell.App.Gaze;
using Dwell.Engine;

namespace Dwell.App.Scenes.Gaze;

/// <summary>Switches the rig between its ring and its dot reticle: the one enabled last is the one the gaze module drives.</summary>
public sealed class ReticleSwitch : Behaviour
{
    [NonSerialized]
    public NvrReticleRing? ring;

    [NonSerialized]
    public NvrReticleDot? dot;

    public void Toggle()
    {
        if (ring is null || dot is null)
        {
            return;
        }

        var toDot = ring.GameObject.ActiveSelf;
        ring.GameObject.SetActive(!toDot);
        dot.GameObject.SetActive(toDot);
        Device.Log.Info($"reticle: {(toDot ? "dot" : "ring")}");
    }
}
