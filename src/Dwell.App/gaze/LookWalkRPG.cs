namespace Dwell.App.Gaze;

/// <summary>Look-walk for character games: walks only while looking between 30° and 60° down, so the feet can be looked at.</summary>
public class LookWalkRPG : NvrLookWalk
{
    protected override float MaxPitch => 60f;
}
