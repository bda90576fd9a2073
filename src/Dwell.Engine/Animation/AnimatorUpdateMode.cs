namespace Dwell.Engine;

public enum AnimatorUpdateMode
{
    /// <summary>Advances with the scaled frame time.</summary>
    Normal,

    /// <summary>Advances with real frame time, ignoring the time scale (menus while the game is paused).</summary>
    UnscaledTime,
}
