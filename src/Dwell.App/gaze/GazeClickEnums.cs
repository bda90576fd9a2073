namespace Dwell.App.Gaze;

/// <summary>The state of the dwell click.</summary>
public enum LoockingState
{
    normal = 0,
    spinning = 1,
    finished = 2,
    clicked = 3,
}

public enum RotationDirection
{
    clockwise = 0,
    counterclockwise = 1,
}

/// <summary>Where the countdown ring begins.</summary>
public enum RotationStart
{
    top = 0,
    bottom = 1,
    right = 2,
    left = 3,
}
