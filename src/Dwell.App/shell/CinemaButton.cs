/*
 * Gives buttons one parameterless method per destination, each passing a fixed scene name to
 * SceneLoads. The component keeps no state, so one instance can serve a whole menu, as it does in
 * the hub and on the title.
 */
using Dwell.App.Scenes;
using Dwell.Engine;

namespace Dwell.App.Shell;

/// <summary>Buttons from the title and walk hub to the player-selection and cinema scenes.</summary>
public sealed class CinemaButton : Behaviour
{
    public void OnTitleToWalk() => SceneLoads.Load(SceneNames.Walk);

    /// <summary>
    /// The one destination here that is loaded by way of an interstitial; the others go straight to
    /// SceneLoads.Load.
    /// </summary>
    public void OnWalkToSelectPlayer() => SceneLoads.LoadAfterInterstitial(SceneNames.Player);

    public void OnTo1Player() => SceneLoads.Load(SceneNames.Player1);

    public void OnTo2Player() => SceneLoads.Load(SceneNames.Player2);

    public void OnTo3Player() => SceneLoads.Load(SceneNames.Player3);

    public void OnTo4Player() => SceneLoads.Load(SceneNames.Player4);

    public void OnTo5Player() => SceneLoads.Load(SceneNames.Player5);

    public void OnToOrvel1P() => SceneLoads.Load(SceneNames.CinemaOrvel1P);

    public void OnToOrvel2P() => SceneLoads.Load(SceneNames.CinemaOrvel2P);

    public void OnToOrvel3P() => SceneLoads.Load(SceneNames.CinemaOrvel3P);

    public void OnToOrvel4P() => SceneLoads.Load(SceneNames.CinemaOrvel4P);

    public void OnToOrvel5P() => SceneLoads.Load(SceneNames.CinemaOrvel5P);
}
