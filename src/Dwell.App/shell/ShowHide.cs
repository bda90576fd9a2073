using Dwell.Engine;

namespace Dwell.App.Shell;

/// <summary>Shows and hides one object; it starts hidden.</summary>
public sealed class ShowHide : Behaviour
{
    public GameObject? showhideConect;

    public void showConect() => showhideConect?.SetActive(true);

    public void hideConect() => showhideConect?.SetActive(false);

    protected override void Start() => hideConect();
}
