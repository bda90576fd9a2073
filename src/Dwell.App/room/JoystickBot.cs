using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Room;

/// <summary>
/// A joystick-room bot: once its puck exists it holds both sliders towards a point in the courtyard, as a hand
/// would, then lets go for a moment and picks the next point.
/// </summary>
public sealed class JoystickBot : Behaviour
{
    /// <summary>How far from the courtyard's centre the bot steers.</summary>
    public float reach = 4.5f;

    private Vector3 _target;
    private float _next;

    public bool Holding { get; private set; }

    protected override void Update()
    {
        if (EngineObject.FindObjectOfType<ControlScript>() is not { horizontal: { } h, vertical: { } v, player: { } puck } || !puck)
        {
            return;
        }

        if (Time.TimeSinceStart >= _next)
        {
            Holding = !Holding;
            _next = Time.TimeSinceStart + (Holding ? Device.Random.Range(1.2f, 2.5f) : Device.Random.Range(0.4f, 1f));
            _target = new Vector3(Device.Random.Range(-reach, reach), 0f, Device.Random.Range(-reach, reach));
        }

        var to = _target - puck.Transform.Position;
        Hold(h, Holding ? to.X : 0f);
        Hold(v, Holding ? to.Z : 0f);
    }

    private static void Hold(Elsticity stick, float towards)
    {
        stick.isPressed = towards != 0f;
        if (stick.isPressed && stick.slider is { } slider)
        {
            slider.Value = Math.Clamp(towards * 0.5f, -1f, 1f);
        }
    }
}
