using Dwell.Engine;

namespace Dwell.App.Shell;

/// <summary>Buttons from the title and walk hub to the player-selection and cinema scenes.</summary>
public sealed class CinemaButton : Behaviour
{
    public void OnTitleToWalk() => SceneLoads.Load("Walk");

    public void OnWalkToSelectPlayer() => SceneLoads.LoadAfterInterstitial("Player");

    public void OnTo1Player() => SceneLoads.Load("1 Player");

    public void OnTo2Player() => SceneLoads.Load("2 Player");

    public void OnTo3Player() => SceneLoads.Load("3 Player");

    public void OnTo4Player() => SceneLoads.Load("4 Player");

    public void OnTo5Player() => SceneLoads.Load("5 Player");

    public void OnToOrvel1P() => SceneLoads.Load("Cinema Orvel 1P");

    public void OnToOrvel2P() => SceneLoads.Load("Cinema Orvel 2P");

    public void OnToOrvel3P() => SceneLoads.Load("Cinema Orvel 3P");

    public void OnToOrvel4P() => SceneLoads.Load("Cinema Orvel 4P");

    public void OnToOrvel5P() => SceneLoads.Load("Cinema Orvel 5P");
}
