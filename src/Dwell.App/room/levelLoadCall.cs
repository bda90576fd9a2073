using Dwell.Engine;

namespace Dwell.App.Room;

/// <summary>In "multiplayer testing": takes the game state carried over from the lobby and spawns the players.</summary>
public sealed class levelLoadCall : Behaviour
{
    public GameStateController? gameState;

    protected override void Start()
    {
        gameState = GameObject.Find("GameStateController")?.GetComponent<GameStateController>();
        if (gameState is null)
        {
            Log.Warning("levelLoadCall: no GameStateController came from the lobby; open the paint room from its lobby");
            return;
        }

        gameState.loadLevel();
    }
}
