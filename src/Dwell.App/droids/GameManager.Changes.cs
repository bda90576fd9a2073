using Dwell.Engine;

namespace Dwell.App.Droids;

public partial class GameManager
{
    /// <summary>Records a fact under a name (no tile set).</summary>
    public void OnObjectChanged(string name, bool flag) => Record(new ItemState { name = name, enabled = flag });

    /// <summary>A new players' turn has begun.</summary>
    public void SendPlayerTurnChanged() => OnObjectChanged(PlayerTurnFlagName, true);

    /// <summary>Records a shared object's current state under its name.</summary>
    public void OnObjectChanged(Shareable? shareable)
    {
        if (!shareable)
        {
            Log.Info("Trying to record null object change?");
            return;
        }

        shareable!.UpdateState();
        Record(shareable.State!);
    }

    /// <summary>Records a player's score as it is now.</summary>
    public void OnScoreChanged(string? deviceId) => Record(new ItemState
    {
        name = ScoreChangedItemName + deviceId,
        tileSetName = deviceId,
        prefabIndex = PlayerInfo.GetScore(deviceId),
        enabled = false,
    });

    /// <summary>
    /// Builds and serialises a game message of the given phase: the state itself when this device hosts a
    /// networked game, and the change log's records in log order. The log is not emptied here.
    /// </summary>
    public byte[] GetGameStateData(GameStateData.Phase phase) => GetGameStateData(phase, gameType == GameType.MultiplayerLocal);

    /// <summary>
    /// The same, with the state attached when <paramref name="withState"/> is set: the host's lobby accepts players
    /// before its game has started and still answers with its state.
    /// </summary>
    internal byte[] GetGameStateData(GameStateData.Phase phase, bool withState)
    {
        gameState.serialnumber++;
        gameState.phase = phase;
        Log.Info("Serializing Game state: " + phase + " " + gameState.serialnumber);
        // The player list travels only inside an attached state. A joiner's state is the host's, taken from a
        // message; rewriting its players from the joiner's own registry would lose players it has not met yet.
        if (withState)
        {
            gameState.players.Clear();
            foreach (var info in PlayerInfo.AllPlayers)
            {
                gameState.players.Add(info.DataState);
            }
        }

        if (phase is GameStateData.Phase.Connecting or GameStateData.Phase.Initializing)
        {
            foreach (var info in PlayerInfo.AllPlayers)
            {
                if (levelmanager?.GetPlayerObject(info.DeviceId) is { } droid)
                {
                    OnObjectChanged(droid.GetComponent<Shareable>());
                }
            }
        }

        var message = new GameDataMessage
        {
            gameState = withState ? gameState : null,
            changes = [.. changesToShare.Values],
        };
        return bf.Serialize(message);
    }

    /// <summary>
    /// Reads a game message and hands it to the rules. Bytes that are not a game message are dropped with one
    /// log line and change nothing.
    /// </summary>
    public void UpdateGameStateFromData(byte[] data)
    {
        var read = bf.DeserializeMessage(data ?? []);
        if (!read.IsOk)
        {
            Log.Warning("Error in UpdateGameStateFromData ()\ndropped a message that is not a game message: " + read.Reason);
            return;
        }

        var message = read.Value!;
        Log.Info("Received new GameState!( " + message.changes.Count + ")");
        if (managerImpl is null)
        {
            Log.Info("Skipping a game message, impl is null");
            return;
        }

        managerImpl.OnNewGameState(message.gameState, message.changes);
    }

    /// <summary>Recording a name again replaces its record and keeps its place.</summary>
    private void Record(ItemState state)
    {
        var name = state.name ?? string.Empty;
        changesToShare[name] = state;
    }
}
