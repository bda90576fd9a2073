using Dwell.Engine;

namespace Dwell.App.Quiz;

/// <summary>Hides its object (and its children) when it starts; the race shows it when it is needed.</summary>
public sealed class HideOnStartup : Behaviour
{
    protected override void Start() => BehaviorUtils.MakeVisible(GameObject, false);
}
