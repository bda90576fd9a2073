using Dwell.Engine;

namespace Dwell.App.Gaze;

/// <summary>Walks while the head looks down by at least <see cref="toggleAngle"/> degrees and less than <see cref="MaxPitch"/>.</summary>
public class NvrLookWalk : Behaviour
{
    public float toggleAngle = 30f;
    public float speed = 3f;
    public bool moveForward;

    [NonSerialized]
    public Transform? vrCamera;

    [NonSerialized]
    public CharacterController? myCC;

    /// <summary>The pitch from which looking down no longer walks.</summary>
    protected virtual float MaxPitch => 90f;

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

        var pitch = HeadWalking.Pitch(vrCamera);
        moveForward = pitch >= toggleAngle && pitch < MaxPitch;
        if (moveForward)
        {
            myCC.SimpleMove(vrCamera.Forward * speed);
        }
    }
}
