/*
 * Flips moveForward on each Fire1 press and, while it is set, moves the controller along the
 * camera's forward; Start looks both up, and Update does nothing if either is missing.
 */
using Dwell.Engine;

namespace Dwell.App.Gaze;

/// <summary>The viewer's button starts and stops flying along the view, up and down included.</summary>
public class NvrAutofly : Behaviour
{
    public float speed = 10f;
    public bool moveForward;

    [NonSerialized]
    public CharacterController? myCC;

    [NonSerialized]
    public Transform? vrCamera;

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

        if (HeadWalking.Fire1Pressed(this))
        {
            moveForward = !moveForward;
        }

        if (moveForward)
        {
            // Scaled by frame time: speed 10 over 0.02 s gives a step of 0.2.
            myCC.Move(vrCamera.Forward * speed * Device.Time.DeltaTime);
        }
    }
}
