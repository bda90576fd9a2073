using Dwell.Engine;

namespace Dwell.App.Shell;

/// <summary>Shows or hides every direct child except the background ("BG") and "GSC".</summary>
public sealed class OverlayAllFnController : Behaviour
{
    public bool show;

    protected override void Start()
    {
        foreach (var child in Transform)
        {
            if (child.Name is "BG" or "GSC")
            {
                continue;
            }

            child.GameObject.SetActive(show);
        }
    }
}
