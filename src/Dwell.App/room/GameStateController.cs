/*
 * Pairs players with spawn objects by list index: loadLevel creates a copy for each entry and
 * keeps its Rigidbody there. updateBotPos and updateBotRot then push the position and rotation
 * stored in each non-local entry into that body, so they rely on loadLevel having run.
 */
using Dwell.Engine;

namespace Dwell.App.Room;

/// <summary>The paint room's players and what spawns them; carried from the lobby into the room.</summary>
public sealed class GameStateController : Behaviour
{
    public const string SpawnTag = "spawn";

    public List<Material> paintStates = [];
    public List<player> players = [];
    public List<GameObject> spawns = [];
    public GameObject? playerGO;
    public GameObject? botGO;

    /// <summary>Spawns every filled entry at its spawn point: the local player from its template, the others from the bot one.</summary>
    public void loadLevel()
    {
        spawns = [.. GameObject.FindGameObjectsWithTag(SpawnTag)];
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            // A skipped entry still uses up its index: with "player", "" and a bot, the bot takes
            // spawns[2]. Entries beyond the last spawn are not created.
            if (p.playerType.Length == 0 || i >= spawns.Count)
            {
                continue;
            }

            var isLocal = p.playerType == "player";
            p.playerObject = isLocal ? playerGO : botGO;
            // An index into paintStates; if the list is too short, the copy keeps its template's
            // material.
            p.playerPaint = isLocal ? 0 : 1;
            if (p.playerObject is null)
            {
                continue;
            }

            var copy = Instantiate(p.playerObject, spawns[i].Transform.Position, spawns[i].Transform.Rotation);
            if (copy.GetComponentInChildren<MeshRenderer>() is { } renderer && p.playerPaint < paintStates.Count)
            {
                renderer.SharedMaterial = paintStates[p.playerPaint];
            }

            p.playerRB = copy.GetComponent<Rigidbody>();
        }
    }

    public void updateBotPos()
    {
        foreach (var p in players)
        {
            // The local player is left out, and so is an entry whose body is missing or destroyed.
            if (p.playerType != "player" && p.playerRB is not null && p.playerRB)
            {
                p.playerRB.MovePosition(p.playerPos);
            }
        }
    }

    public void updateBotRot()
    {
        foreach (var p in players)
        {
            if (p.playerType != "player" && p.playerRB is not null && p.playerRB)
            {
                p.playerRB.MoveRotation(p.playerRot);
            }
        }
    }
}
