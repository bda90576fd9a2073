/*
 * Measures the character's ground speed from its change of position each frame, passes it to the
 * animator, and turns the body towards the camera's heading while it moves.
 */
using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Scenes.Gaze;

/// <summary>Turns a character's body to the viewer's heading and tells its animator how fast it walks.</summary>
public sealed class FaceTheView : Behaviour
{
    public float TurnDegreesPerSecond = 360f;

    private Vector3 _last;

    protected override void Start() => _last = Transform.Position;

    protected override void LateUpdate()
    {
        var dt = Device.Time.DeltaTime;
        var moved = Transform.Position - _last;
        _last = Transform.Position;
        // Height is ignored, and a zero time step counts as standing still.
        var speed = dt > 0f ? new Vector2(moved.X, moved.Z).Length() / dt : 0f;
        GetComponent<Animator>()?.SetFloat("Speed", speed);
        if (speed < 0.1f || Camera.MainOf(Device) is not { } camera)
        {
            return;
        }

        var heading = Quat.ToEuler(camera.Transform.Rotation).Y;
        var current = Transform.EulerAngles.Y;
        // Limits the turn: at 360 degrees a second, a 0.02 s frame allows 7.2 degrees.
        var next = Mathf.MoveTowardsAngle(current, heading, TurnDegreesPerSecond * dt);
        Transform.Rotation = Quat.Euler(0, next, 0);
    }
}
