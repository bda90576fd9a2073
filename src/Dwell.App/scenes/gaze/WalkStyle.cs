namespace Dwell.App.Scenes.Gaze;

/// <summary>The head-driven ways of moving, one course scene each.</summary>
public enum WalkStyle
{
    Autowalk,
    Autofly,
    LookWalk,
    LookWalkRPG,
    AdvancedWalk,
    Gamepad,
    InteractiveAutowalk,
}
