using Dwell.App.Scenes;
using Dwell.Engine;

namespace Dwell.App.Shell;

/// <summary>The school scene menu: two players' scenes behind an interstitial; holding back quits.</summary>
public sealed class SceneMenuScript : Behaviour
{
    public void OnLoftPlayer() => SceneLoads.LoadAfterInterstitial(SceneNames.LoftPlayer);

    public void OnAvp4Player() => SceneLoads.LoadAfterInterstitial(SceneNames.Avp4Player);

    protected override void Update()
    {
        if (SceneLoads.BackHeld)
        {
            Device.Application.Quit();
        }
    }
}
