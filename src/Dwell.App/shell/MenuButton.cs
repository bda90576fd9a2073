using Dwell.Engine;

namespace Dwell.App.Shell;

/// <summary>A button that loads the scene its <see cref="SceneName"/> names; holding back quits.</summary>
public sealed class MenuButton : Behaviour
{
    public string SceneName = string.Empty;

    public void ButtonClick() => SceneLoads.Load(SceneName);

    protected override void Update()
    {
        if (SceneLoads.BackHeld)
        {
            Device.Application.Quit();
        }
    }
}
