using Dwell.Engine;
using Dwell.Platform.Media;

namespace Dwell.App.Shell;

/// <summary>
/// Keeps an object out of sight while a screen shows a video: a sign standing in front of a cinema screen gives
/// way to the film, and comes back when there is nothing on the screen.
/// </summary>
public sealed class HideWhileShowing : Behaviour
{
    public MovieScreen? screen;

    public GameObject? target;

    protected override void Update()
    {
        if (screen is null || target is null)
        {
            return;
        }

        var player = screen.Player;
        var showing = player.FramesShown > 0 && player.State is MovieState.Playing or MovieState.Paused or MovieState.Stopped or MovieState.Ended;
        if (target.ActiveSelf == showing)
        {
            target.SetActive(!showing);
        }
    }
}
