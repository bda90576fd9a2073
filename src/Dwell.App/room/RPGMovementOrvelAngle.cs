namespace Dwell.App.Room;

/// <summary>The head-tilt twin: looking down between <c>toggleAngle</c> and 60 degrees walks the avatar forward.</summary>
public sealed class RPGMovementOrvelAngle : RPGMovementOrvel
{
    protected override bool WalksByHeadTilt => true;
}
