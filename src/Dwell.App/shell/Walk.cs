using Dwell.Engine;

namespace Dwell.App.Shell;

/// <summary>The walk hub's buttons; releasing back returns to the hub.</summary>
public sealed class Walk : Behaviour
{
    public void OnStartAR() => SceneLoads.Load("Menu");

    public void OnSc1() => SceneLoads.Load("CinemaVRWalk");

    public void OnSc2() => SceneLoads.Load("Browse_Video");

    public void OnSc3() => SceneLoads.Load("Browse_Video_2");

    public void OnSc4() => SceneLoads.Load("Browse_Video_3");

    public void OnBV1() => SceneLoads.Load("VR_Nova_Dance_2");

    public void OnBV2() => SceneLoads.Load("Nova_Lyra_Home_Theater");

    public void OnBV3() => SceneLoads.Load("Nova_Lyra_Home_Theater_Cam_High");

    protected override void Update()
    {
        if (SceneLoads.BackReleased)
        {
            SceneLoads.Load("Walk");
        }
    }
}
