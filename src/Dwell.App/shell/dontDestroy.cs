using Dwell.Engine;

namespace Dwell.App.Shell;

/// <summary>Keeps its object alive across scene loads.</summary>
public sealed class dontDestroy : Behaviour
{
    protected override void Awake() => DontDestroyOnLoad(GameObject);
}
