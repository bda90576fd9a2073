namespace Dwell.App.Droids;

/// <summary>The rules of one droids game: the host's (or the single player's) or a joiner's.</summary>
public interface IGameManager
{
    void Initialize();

    void InitializeLevel();

    void OnUpdate();

    void AddEnemyToList(EnemyController enemy);

    void OnNewGameState(GameManager.GameStateData? newState, List<ItemState>? changes);
}
