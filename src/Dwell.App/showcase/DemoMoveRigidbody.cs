/*
 * Pushes a rigid body along the main camera's forward direction, looking the camera up at each
 * push so a changed view counts.
 */
using Dwell.Engine;

namespace Dwell.App.Showcase;

/// <summary>Pushes its ball where the main camera looks.</summary>
public sealed class DemoMoveRigidbody : Behaviour
{
    public Rigidbody? myRB;

    public void PushBall()
    {
        var camera = Camera.Main;
        if (myRB is null || camera is null)
        {
            Device.Log.Warning("PushBall: no rigid body or no main camera");
            return;
        }

        myRB.AddForce(camera.Transform.Forward * 1000f);
    }

    /// <summary>
    /// A body that is already set wins over the object's own.
    /// </summary>
    protected override void Awake() => myRB ??= GetComponent<Rigidbody>();
}
