/*
 * Builds deterministic sample messages for the wire tests, varied by index so that nulls, negative
 * numbers, disabled items and both tile sets occur. The host's message carries a full game state
 * plus changes, the joiner's only changes.
 */
using System.Numerics;
using Dwell.App.Droids;
using Dwell.Engine;

namespace Dwell.App.Tests.Droids;

/// <summary>Droids messages as the host and a joiner build them.</summary>
public static class DroidsSamples
{
    /// <summary>A host's message: <paramref name="items"/> level objects, <paramref name="players"/> players, the first items also changed.</summary>
    public static GameManager.GameDataMessage HostMessage(int items = 100, int players = 4, int changed = 3)
    {
        // The serial number is close to the 64-bit maximum, so a codec that narrows it to 32 bits
        // is caught.
        var state = new GameManager.GameStateData { serialnumber = long.MaxValue - 1, phase = GameManager.GameStateData.Phase.Updating, level = 2 };
        for (var i = 0; i < items; i++)
        {
            state.levelData.Add(new ItemState
            {
                enabled = i % 3 != 0,
                name = $"{ItemState.DropTileSet}_{i}_{i % 7}",
                tileSetName = i % 2 == 0 ? ItemState.DropTileSet : ItemState.EnemyTileSet,
                prefabIndex = i % 5,
                Position = new Vector3(i, 0.5f, i % 7),
                Rotation = Quat.Euler(0, i * 10, 0),
            });
        }

        for (var p = 0; p < players; p++)
        {
            // Player 1 has a null name, and the scores run -3, 4, 11, 18, which covers a missing
            // string and a negative number.
            state.players.Add(new PlayerInfo.PlayerData { deviceId = $"dev{p}", name = p == 1 ? null : $"Player {p}", avatarIndex = p, score = (p * 7) - 3 });
        }

        var message = new GameManager.GameDataMessage { gameState = state };
        // Adds the same instances and not copies, so a record is referenced from both lists; Take
        // stops early if there are fewer items than asked for.
        message.changes.AddRange(state.levelData.Take(changed));
        message.changes.Add(new ItemState { name = "_flag.PlayerTurn", enabled = true });
        message.changes.Add(new ItemState { name = "_score_dev2", tileSetName = "dev2", prefabIndex = 11 });
        return message;
    }

    /// <summary>A joiner's message: changes only.</summary>
    public static GameManager.GameDataMessage JoinerMessage()
    {
        var message = new GameManager.GameDataMessage();
        message.changes.Add(new ItemState { name = "playersdev1", tileSetName = ItemState.PlayerTileSet, enabled = true, Position = new Vector3(3, 0, 5) });
        return message;
    }
}
