/*
 * Sends each button straight to its scene through SceneLoads.Load, with no interstitial. Update
 * polls the back button as well: BackReleased counts a release only if the press began in this
 * scene, so one carried over from the previous scene does not trigger a load.
 */
using Dwell.App.Scenes;
using Dwell.Engine;

namespace Dwell.App.Shell;

/// <summary>The walk hub's buttons; releasing back returns to the hub.</summary>
public sealed class Walk : Behaviour
{
    public void OnStartAR() => SceneLoads.Load(SceneNames.Menu);

    public void OnSc1() => SceneLoads.Load(SceneNames.CinemaVRWalk);

    public void OnSc2() => SceneLoads.Load(SceneNames.BrowseVideo);

    public void OnSc3() => SceneLoads.Load(SceneNames.BrowseVideo2);

    public void OnSc4() => SceneLoads.Load(SceneNames.BrowseVideo3);

    public void OnBV1() => SceneLoads.Load(SceneNames.VRNovaDance2);

    public void OnBV2() => SceneLoads.Load(SceneNames.NovaLyraHomeTheater);

    public void OnBV3() => SceneLoads.Load(SceneNames.NovaLyraHomeTheaterCamHigh);

    protected override void Update()
    {
        if (SceneLoads.BackReleased)
        {
            SceneLoads.Load(SceneNames.Walk);
        }
    }
}
