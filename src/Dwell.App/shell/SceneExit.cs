using Dwell.App.Scenes;
using Dwell.Engine;

namespace Dwell.App.Shell;

/// <summary>Back (held) leaves a demo scene for the school scene menu, on the press itself.</summary>
public sealed class SceneExit : Behaviour
{
    protected override void Update()
    {
        if (SceneLoads.BackHeld)
        {
            SceneLoads.Load(SceneNames.SchoolSceneMenu);
        }
    }
}
