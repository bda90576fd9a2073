using Dwell.Engine;

namespace Dwell.App.Gaze;

/// <summary>
/// Autowalk that gives way to the gaze: while an interactive object is within reach the button clicks it instead
/// of walking, and walking stops as soon as one comes into reach.
/// </summary>
public class DemoInteractiveAutowalk : Behaviour
{
    public float moveSpeed = 3f;
    public bool allowMovement = true;
    public bool moveForward;

    [NonSerialized]
    public CharacterController? myCC;

    [NonSerialized]
    public NvrGazeInputModule? gazeInputModule;

    protected override void Start()
    {
        myCC = HeadWalking.Controller(this);
        gazeInputModule = FindObjectOfType<NvrGazeInputModule>();
        if (gazeInputModule is null)
        {
            Device.Log.Error($"Error in Start ()\n{nameof(DemoInteractiveAutowalk)} on {Name} found no {nameof(NvrGazeInputModule)}");
        }
    }

    /// <summary>Lets the button walk or not; either way the walk stops now.</summary>
    public void AllowMovement(bool status)
    {
        allowMovement = status;
        moveForward = false;
    }

    protected override void Update()
    {
        if (myCC is null)
        {
            return;
        }

        var reachable = gazeInputModule is not null && gazeInputModule.interactiveObjectWithinDistance;
        if (!reachable && allowMovement)
        {
            if (HeadWalking.Fire1Pressed(this))
            {
                moveForward = !moveForward;
            }

            if (moveForward && Camera.MainOf(Device) is { } camera)
            {
                myCC.SimpleMove(camera.Transform.Forward * moveSpeed);
            }
        }
        else
        {
            moveForward = false;
        }
    }
}
