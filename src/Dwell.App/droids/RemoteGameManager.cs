/*
 * Keeps a joiner's board in step with the host. Full states and item changes enter through
 * OnNewGameState: InitGame rebuilds the board and players or starts a reload for another level,
 * and ProcessChanges applies single items by name. After a reload, InitializeLevel resumes from
 * the state kept in the owner. The reloading flag links these steps and keeps data from being
 * built into the old scene.
 */
using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Droids;

/// <summary>
/// The rules on a joiner: it never moves enemies; it mirrors the host's state and changes, and reloads the game
/// scene when the host's state is for another level.
/// </summary>
public sealed class RemoteGameManager(GameManager owner) : IGameManager
{
    private readonly GameManager owner = owner;
    /// <summary>
    /// Set in InitGame when the level differs and cleared only by InitializeLevel.
    /// </summary>
    private bool reloading;

    /// <summary>A reload for a new level is pending: the scene in front of the player is on its way out.</summary>
    public bool Reloading => reloading;

    public void Initialize()
    {
    }

    public void InitializeLevel()
    {
        Log.Info("OnLevelLoaded - initialize the Game!");
        // Must be cleared first, or InitGame would take its pending branch and build nothing.
        reloading = false;
        InitGame(owner.GameState);
    }

    public void OnUpdate()
    {
    }

    /// <summary>
    /// Enemies are not collected here; their moves arrive as item changes and go through Apply.
    /// </summary>
    public void AddEnemyToList(EnemyController enemy)
    {
    }

    public void OnNewGameState(GameManager.GameStateData? newState, List<ItemState>? changes)
    {
        if (newState is not null)
        {
            // Runs before the changes below, so they meet the board just built. If it starts a
            // reload instead, ProcessChanges skips them.
            InitGame(newState);
            if (newState.phase is GameManager.GameStateData.Phase.Connecting or GameManager.GameStateData.Phase.Initializing)
            {
                owner.GameState = newState;
            }
        }

        if (changes is not null && changes.Count > 0)
        {
            ProcessChanges(changes);
        }
    }

    /// <summary>
    /// Applies a host state. A state for another level replaces the manager's state and reloads the scene; while
    /// that reload is pending, nothing is built into the scene being left, and a state for yet another level
    /// replaces the one waiting (the latest wins).
    /// </summary>
    public void InitGame(GameManager.GameStateData? state)
    {
        if (state is null)
        {
            return;
        }

        Log.Info("Initializing using " + state.phase + ": " + state.serialnumber);
        if (reloading)
        {
            // With level 3 pending, another state for 3 is ignored here, while one for 4 replaces
            // the stored state and is built once the scene has loaded. This relies on owner.Level
            // following owner.GameState.
            if (state.level != owner.Level)
            {
                Log.Info("Level " + state.level + " arrived while level " + owner.Level + " is being built; building " + state.level + " instead");
                owner.GameState = state;
            }

            return;
        }

        if (state.level != owner.Level)
        {
            Log.Info("Going from level " + owner.Level + " to " + state.level);
            owner.GameState = state;
            owner.LevelManager?.DestroyBoard();
            // Set before ReloadLevel, so that an InitializeLevel reached during that call clears
            // the flag last.
            reloading = true;
            owner.ReloadLevel();
            return;
        }

        owner.LevelManager?.SetupScene(state.level, state.levelData);
        foreach (var data in state.players)
        {
            if (string.IsNullOrEmpty(data.deviceId))
            {
                continue;
            }

            var info = PlayerInfo.GetPlayer(data.deviceId);
            if (info is not null)
            {
                // Updates the existing record in place, so its nearby identity and Moved flag
                // survive.
                info.DataState.avatarIndex = data.avatarIndex;
                info.DataState.name = data.name;
                info.DataState.score = data.score;
            }
            else
            {
                // This device has no endpoint for the player, so one is made from the device id:
                // "abc" gives "unknownabc", distinct for each player.
                var player = new NearbyPlayer(data.deviceId, "unknown" + data.deviceId, data.name ?? string.Empty);
                info = PlayerInfo.AddPendingPlayer(player, data.avatarIndex);
            }

            // A player met only now whose droid is already on the board takes it over.
            if (owner.LevelManager?.GetPlayerObject(data.deviceId)?.GetComponent<PlayerController>() is { Player: null } controller)
            {
                controller.Player = info;
                // Only the local player's droid broadcasts its movement; Apply uses the same flag
                // to choose how to place a droid.
                controller.BroadcastMovement = info.IsLocal;
            }

            owner.CreatePlayerScorePanel(info);
        }
    }

    public void ProcessChanges(List<ItemState> changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        if (reloading)
        {
            Log.Info("Skipping " + changes.Count + " changes for the level being left");
            return;
        }

        Log.Info("Processing " + changes.Count + " changes!");
        foreach (var change in changes)
        {
            Log.Info("---> " + change.name);
            var name = change.name ?? string.Empty;
            // Board objects are tried first, then the two special names, and only then is the
            // change taken as a new item.
            var found = owner.LevelManager?.Find(name);
            if (found is not null)
            {
                Apply(found, change);
            }
            else if (name == GameManager.PlayerTurnFlagName)
            {
                if (change.enabled)
                {
                    // An enabled flag opens the players' turn. Only the local player is released,
                    // because PlayerController reads input for no other.
                    foreach (var info in PlayerInfo.AllPlayers)
                    {
                        if (info.IsLocal)
                        {
                            info.Moved = false;
                        }
                    }
                }
            }
            else if (name.StartsWith(GameManager.ScoreChangedItemName, StringComparison.Ordinal))
            {
                if (PlayerInfo.GetPlayer(change.tileSetName) is { } info)
                {
                    // A score item carries the device id in tileSetName and the score in
                    // prefabIndex. It can only raise the score: 50 with a change of 30 stays 50. A
                    // full state can lower it.
                    info.Score = Math.Max(info.Score, change.prefabIndex);
                }
            }
            else
            {
                Log.Info("Creating " + name);
                var created = owner.LevelManager?.CreateItem(change);
                if (created is not null && name.StartsWith(ItemState.PlayerTileSet, StringComparison.Ordinal))
                {
                    // The rest of the name after the prefix is the device id. If that player is
                    // not registered yet, the droid stays unowned until InitGame assigns it.
                    var deviceId = name[ItemState.PlayerTileSet.Length..];
                    if (created.GetComponent<PlayerController>() is { Player: null } controller && PlayerInfo.GetPlayer(deviceId) is { } info)
                    {
                        controller.Player = info;
                        controller.BroadcastMovement = info.IsLocal;
                    }
                }
            }
        }
    }

    private static void Apply(GameObject found, ItemState change)
    {
        var target = new Vector2(change.x, change.y);
        // Movers that do not broadcast go through MoveTo; the local droid is placed directly
        // below.
        if (found.GetComponent<MovingObject>() is { } mover && !mover.BroadcastMovement)
        {
            mover.MoveTo(target);
        }
        else if (found.GetComponent<Rigidbody2D>() is { } body)
        {
            // Body and transform are both set, so physics and display agree on the position.
            body.Position = target;
            found.Transform.Position = change.Position;
        }
        else
        {
            found.Transform.Position = change.Position;
        }

        found.Transform.Rotation = change.Rotation;
        // Only an active enemy being disabled explodes, so a repeated change for an inactive one
        // does not set it off again.
        if (found.GetComponent<EnemyController>() is { } enemy && found.ActiveSelf && !change.enabled)
        {
            enemy.Explode();
        }
        else
        {
            found.SetActive(change.enabled);
        }
    }
}
