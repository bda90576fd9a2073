/*
 * Polls for back in Update; a press begun in an earlier scene is ignored.
 */
using Dwell.Engine;

namespace Dwell.App.Shell;

/// <summary>Releasing back quits the app.</summary>
public sealed class exitapp : Behaviour
{
    protected override void Update()
    {
        if (SceneLoads.BackReleased)
        {
            Device.Application.Quit();
        }
    }
}
