/*
 * Keeps the droids game going through two pieces of state: a timer that counts up during the
 * players' turn, and a coroutine that moves the enemies one after another. OnUpdate advances the
 * timer and, once PlayersTurn reads false, starts MoveEnemies, which ends by setting PlayersTurn
 * to true and so closes the circle. InitializeLevel has to stop that coroutine and empty the enemy
 * list before SetupLevel builds the next scene. Joiners come in through OnPlayerConnecting, and
 * their moves and scores through OnNewGameState.
 */
using System.Collections;
using Dwell.Engine;

namespace Dwell.App.Droids;

/// <summary>
/// The rules on the device that owns the level (single player and host): it builds each level, runs the turn
/// cycle (players' turn until all moved or 2 seconds passed, then the enemies' turn) and takes the joiners' moves.
/// </summary>
public sealed class LocalGameManager(GameManager owner) : IGameManager
{
    private readonly GameManager owner = owner;
    /// <summary>
    /// Keyed by object name and kept in the order of adding, which is the order the enemies move
    /// in.
    /// </summary>
    private readonly OrderedDictionary<string, EnemyController?> enemies = new(StringComparer.Ordinal);
    private bool enemiesMoving;
    private Coroutine? enemyTurn;
    /// <summary>
    /// Seconds counted up by OnUpdate; at playerTurnInterval or above the players' turn is over,
    /// even if someone has not moved.
    /// </summary>
    private float playerTurnTimer;
    private float playerTurnInterval = 2f;

    public float PlayerTurnInterval
    {
        get => playerTurnInterval;
        set => playerTurnInterval = value;
    }

    public bool EnemiesMoving => enemiesMoving;

    public IReadOnlyDictionary<string, EnemyController?> Enemies => enemies;

    /// <summary>True while someone has not moved yet and the turn has time left; false without players.</summary>
    public bool PlayersTurn
    {
        get
        {
            if (playerTurnTimer >= playerTurnInterval)
            {
                return false;
            }

            foreach (var info in PlayerInfo.AllPlayers)
            {
                if (!info.Moved)
                {
                    return true;
                }
            }

            return false;
        }

        set
        {
            // The old timer and allMoved are both read before the reset below, because they tell
            // whether the last turn had really ended.
            var previousTimer = playerTurnTimer;
            // Setting false only moves the timer to its limit, so the getter reads false at once;
            // the Moved flags stay as they are.
            playerTurnTimer = value ? 0f : playerTurnInterval;
            var allMoved = PlayerInfo.AllPlayers.All(p => p.Moved);
            if (!value)
            {
                return;
            }

            foreach (var info in PlayerInfo.AllPlayers)
            {
                info.Moved = false;
            }

            // Sends only when a finished turn starts again. With an interval of 2, a timer at 0.7
            // and one player still to move, setting true restarts the timer and clears the flags
            // but sends nothing. Without players allMoved is true, so it sends.
            if (previousTimer >= playerTurnInterval || allMoved)
            {
                owner.SendPlayerTurnChanged();
            }
        }
    }

    public void Initialize() => enemies.Clear();

    public void InitializeLevel()
    {
        // An enemies' turn of the level before must not run on into this one.
        owner.StopCoroutine(enemyTurn);
        enemyTurn = null;
        // The stopped coroutine never reaches its own last line, so the flag is cleared here; left
        // true, it would make OnUpdate return early from then on.
        enemiesMoving = false;
        enemies.Clear();
        // Raised before SetupLevel, which passes the new number to SetupScene.
        owner.Level++;
        SetupLevel();
        if (owner.Room is not { } room)
        {
            Log.Info("Initializing Single player game");
            return;
        }

        if (room.AlwaysOpen)
        {
            room.WaitForPlayers(OnPlayerConnecting);
        }
        else
        {
            Log.Info("Room is closed - don't accept other players");
        }

        // Sent last, when SetupLevel has already refilled the level data.
        owner.SendToAll(owner.GetGameStateData(GameManager.GameStateData.Phase.Initializing));
    }

    public void OnUpdate()
    {
        playerTurnTimer += Time.DeltaTime;
        // While enemiesMoving is true no second MoveEnemies can start, and a device whose room
        // belongs to someone else runs no turns.
        if (PlayersTurn || enemiesMoving || owner.Room is { IsLocal: false })
        {
            return;
        }

        // With the last enemy gone the exit is shown and shared. MoveEnemies still runs on the
        // empty list, since it is what gives the turn back to the players.
        if (enemies.Count == 0 && owner.ShowExit() is { } exit)
        {
            owner.OnObjectChanged(exit.GetComponent<Shareable>());
        }

        enemyTurn = owner.StartCoroutine(MoveEnemies());
    }

    public void AddEnemyToList(EnemyController enemy)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        enemy.BroadcastMovement = true;
        enemies[enemy.GameObject.Name] = enemy;
    }

    /// <summary>A player asking to join the running game: registered, given a droid and a score row.</summary>
    public void OnPlayerConnecting(string endpointId, byte[] data)
    {
        if (PlayerInfo.AddPendingPlayer(endpointId, null, data) is not { } info)
        {
            return;
        }

        var droid = owner.LevelManager?.CreatePlayer(info.AvatarIndex, info.DeviceId!);
        if (droid?.GetComponent<PlayerController>() is { } controller)
        {
            controller.Player = info;
            controller.BroadcastMovement = true;
            // Matched by name, so a droid already in the level data does not get a second record.
            if (!owner.LevelData.Any(s => s.name == droid.Name))
            {
                owner.LevelData.Add(new ItemState
                {
                    enabled = droid.ActiveSelf,
                    name = droid.Name,
                    Position = droid.Transform.Position,
                    Rotation = droid.Transform.Rotation,
                    prefabIndex = info.AvatarIndex,
                    tileSetName = ItemState.PlayerTileSet,
                });
            }
        }

        owner.CreatePlayerScorePanel(info);
    }

    public void OnNewGameState(GameManager.GameStateData? newState, List<ItemState>? changes)
    {
        if (newState is not null)
        {
            Log.Info("Got new game state: " + newState);
        }

        if (changes is null || changes.Count == 0)
        {
            return;
        }

        Log.Info("Got New changes from Remote! with " + changes.Count);
        foreach (var change in changes)
        {
            Log.Info("Processing  ----> " + change.name);
            var found = owner.LevelManager?.Find(change.name);
            // Only droids of players on other devices are moved; a change that names this device's
            // own droid does not move it.
            if (found?.GetComponent<PlayerController>() is { } controller && controller.Player is { IsLocal: false })
            {
                controller.MoveTo(new System.Numerics.Vector2(change.x, change.y));
            }
            else if (change.name?.StartsWith(GameManager.ScoreChangedItemName, StringComparison.Ordinal) == true)
            {
                // In a score change tileSetName carries the key of the player and prefabIndex the
                // score.
                if (PlayerInfo.GetPlayer(change.tileSetName) is { } info)
                {
                    // A score only rises: with 30 held, an incoming 20 leaves 30 and a 40 is
                    // taken.
                    info.Score = Math.Max(info.Score, change.prefabIndex);
                }
            }
        }
    }

    private void SetupLevel()
    {
        Log.Info("Initializing LocalGame!");
        var levelData = owner.LevelData;
        levelData.Clear();
        if (owner.LevelManager is not { } levels)
        {
            Log.Error("Error in InitializeLevel ()\nno LevelManager on the game manager");
            return;
        }

        levelData.AddRange(levels.SetupScene(owner.Level));
        // Loops over a copy, so the player list may change while the droids are made.
        foreach (var info in PlayerInfo.AllPlayers.ToList())
        {
            var droid = levels.CreatePlayer(info.AvatarIndex, info.DeviceId!);
            if (droid.GetComponent<PlayerController>() is { } controller)
            {
                controller.Player = info;
                controller.BroadcastMovement = true;
            }
            else
            {
                Log.Warning("PlayerController is null?? for " + info.Name);
            }

            if (droid.GetComponent<Shareable>()?.State is { } record)
            {
                levelData.Add(record);
            }
        }

        // Comes after the droids' records are added, so the digest is given the complete list.
        levels.RecordLevelDigest(levelData);
    }

    private IEnumerator MoveEnemies()
    {
        enemiesMoving = true;
        yield return new WaitForSeconds(owner.turnDelay);
        // An empty list waits twice in all: with a turnDelay of 0.1 the pause is 0.2 seconds.
        if (enemies.Count == 0)
        {
            yield return new WaitForSeconds(owner.turnDelay);
        }

        var gone = new List<string>();
        // The names are copied because other code can change the dictionary during the waits; for
        // the same reason the enemy is looked up again below.
        foreach (var name in enemies.Keys.ToList())
        {
            if (!enemies.TryGetValue(name, out var enemy) || enemy is null || !enemy)
            {
                Log.Info("Enemy is null for key " + name + " ?!?!");
                continue;
            }

            if (enemy.Enabled)
            {
                enemy.MoveEnemy();
                yield return new WaitForSeconds(enemy.moveTime);
            }
            else
            {
                enemy.GameObject.SetActive(false);
                // Removed only after the round, so the count can reach 0 for the exit check in the
                // next OnUpdate.
                gone.Add(name);
                owner.OnObjectChanged(enemy.GetComponent<Shareable>());
            }
        }

        foreach (var name in gone)
        {
            enemies.Remove(name);
        }

        // There is no yield between these two lines, so OnUpdate cannot see the enemies finished
        // with the old turn still expired, which would start another round.
        PlayersTurn = true;
        enemiesMoving = false;
    }
}
