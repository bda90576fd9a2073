using Dwell.Engine;

namespace Dwell.App.Showcase;

/// <summary>Turns its object about the vertical at 100 degrees per second, keeping its other angles as they were at start.</summary>
public sealed class Rotate : Behaviour
{
    public System.Numerics.Vector3 angle;

    protected override void Start() => angle = Transform.EulerAngles;

    protected override void Update()
    {
        angle.Y += 100f * Device.Time.DeltaTime;
        Transform.EulerAngles = angle;
    }
}

/// <summary>The local variant: turns about its own y axis at 10 degrees per second.</summary>
public sealed class RotateLocal : Behaviour
{
    protected override void Update() => Transform.Rotate(System.Numerics.Vector3.UnitY, 10f * Device.Time.DeltaTime, Space.Self);
}
