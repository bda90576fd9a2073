using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Shell;

/// <summary>Reloads the scene that is current when clicked, by its index, asynchronously.</summary>
public sealed class ButtonReloadScene : Behaviour
{
    public Text? t;

    public void OnClicked()
    {
        var current = Device.Scenes.ActiveScene;

        // A scene outside the list in use has no index to reload by; its name still reloads it.
        if (current.BuildIndex >= 0)
        {
            Device.Scenes.LoadSceneAsync(current.BuildIndex);
        }
        else
        {
            Device.Scenes.LoadSceneAsync(current.Name);
        }
    }

    protected override void Start()
    {
        if (t is not null)
        {
            t.Value = "Reload Scene";
        }
    }
}
