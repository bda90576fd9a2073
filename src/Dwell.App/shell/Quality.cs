using Dwell.App.Scenes;
using Dwell.Engine;

namespace Dwell.App.Shell;

/// <summary>The quality screen's buttons: set the engine's quality level 0 to 5, or go on to the demo scene.</summary>
public sealed class Quality : Behaviour
{
    public void SetVeryLow() => QualitySettings.SetQualityLevel(0);

    public void SetLow() => QualitySettings.SetQualityLevel(1);

    public void SetMedium() => QualitySettings.SetQualityLevel(2);

    public void SetHigh() => QualitySettings.SetQualityLevel(3);

    public void SetVeryHigh() => QualitySettings.SetQualityLevel(4);

    public void SetUltra() => QualitySettings.SetQualityLevel(5);

    public void OnNext() => Device.Scenes.LoadScene(SceneNames.Basketball);

    protected override void Update()
    {
        if (SceneLoads.BackReleased)
        {
            Device.Scenes.LoadScene(SceneNames.QualitySetting);
        }
    }
}
