/*
 * Turns the two input axes into a head-relative direction each frame and hands it to the
 * controller, idling if Start found no controller or camera.
 */
using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Gaze;

/// <summary>A gamepad (or the movement keys) walks the body relative to where the head looks.</summary>
public class NvrBluetoothController : Behaviour
{
    public float speed = 3f;

    [NonSerialized]
    public Transform? vrCamera;

    [NonSerialized]
    public CharacterController? myCC;

    protected override void Start()
    {
        myCC = HeadWalking.Controller(this);
        vrCamera = HeadWalking.Head(this);
    }

    protected override void Update()
    {
        if (myCC is null || vrCamera is null)
        {
            return;
        }

        var input = Device.Input;
        var local = (Vector3.UnitX * input.GetAxis("Horizontal")) + (Vector3.UnitZ * input.GetAxis("Vertical"));
        // Passes a speed without a frame time factor, unlike the per-frame distance NvrAutofly
        // gives Move.
        myCC.SimpleMove(vrCamera.TransformDirection(local) * speed);
    }
}
