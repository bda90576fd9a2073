using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Gaze;

/// <summary>
/// The button toggles walking along the level part of the view; looking up between
/// <see cref="jumpMinToggleAngle"/> and <see cref="jumpMaxToggleAngle"/> (30° to 60° up) jumps, with gravity.
/// </summary>
public class NvrAdvancedWalk : Behaviour
{
    public float speed = 3f;
    public bool allowedToMove = true;
    public bool jumpEnabled = true;
    public float jumpSpeed = 10f;
    public float jumpMinToggleAngle = 300f;
    public float jumpMaxToggleAngle = 330f;

    /// <summary>Vertical speed, metres per second.</summary>
    public float vSpeed;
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

    /// <summary>Lets the button walk, or stops and holds the walk off.</summary>
    public void AllowedToMove(bool status)
    {
        allowedToMove = status;
        if (!status)
        {
            moveForward = false;
        }
    }

    protected override void Update()
    {
        if (myCC is null || vrCamera is null)
        {
            return;
        }

        if (HeadWalking.Fire1Pressed(this) && allowedToMove)
        {
            moveForward = !moveForward;
        }

        var forward = vrCamera.Forward * speed;
        var horizontal = moveForward ? new Vector2(forward.X, forward.Z) : Vector2.Zero;
        if (jumpEnabled && myCC.IsGrounded)
        {
            vSpeed = 0f;
            var pitch = HeadWalking.Pitch(vrCamera);
            if (pitch >= jumpMinToggleAngle && pitch <= jumpMaxToggleAngle)
            {
                vSpeed = jumpSpeed;
            }
        }

        var dt = Device.Time.DeltaTime;
        vSpeed += Physics.Gravity.Y * dt;
        myCC.Move(new Vector3(horizontal.X, vSpeed, horizontal.Y) * dt);
    }
}
