using Dwell.Engine;

namespace Dwell.App.Showcase;

/// <summary>"Fire1" throws a copy of the ball along the object's forward direction.</summary>
public sealed class Throw : Behaviour
{
    public GameObject? ball;
    public float throwPower = 10f;

    protected override void Update()
    {
        if (ball is null || !Device.Input.GetButtonDown("Fire1"))
        {
            return;
        }

        var copy = Instantiate(ball, Transform.Position, Transform.Rotation);
        var body = copy.GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.Velocity = Transform.Forward * throwPower;
        }
    }
}
