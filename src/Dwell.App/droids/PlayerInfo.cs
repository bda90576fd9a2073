using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Droids;

/// <summary>
/// One registered player of the droids game: its nearby identity, its shared data (score is health) and its row
/// in the score panel. The registry holds one entry per device id.
/// </summary>
public partial class PlayerInfo
{
    private static readonly DeviceLocal<Dictionary<string, PlayerInfo>> allPlayers = new(() => new(StringComparer.Ordinal));
    private static readonly DroidsWire bf = new();

    private GameObject? scorePanel;
    private Text? scoreText;
    private Text? nameText;
    private bool moved;
    private NearbyPlayer? player;
    private PlayerData dataState = new();

    /// <summary>The registered players, in registry order.</summary>
    public static IReadOnlyCollection<PlayerInfo> AllPlayers => allPlayers.Value.Values;

    public static PlayerInfo? LocalPlayer => allPlayers.Value.GetValueOrDefault(NearbyPlayer.LocalDeviceId);

    public bool Moved
    {
        get => moved;
        set => moved = value;
    }

    public int Score
    {
        get => dataState.score;
        set => dataState.score = value;
    }

    public int AvatarIndex => dataState.avatarIndex;

    public string? DeviceId => dataState.deviceId;

    public NearbyPlayer? Player => player;

    public PlayerData DataState => dataState;

    public GameObject? ScorePanel
    {
        get => scorePanel;
        set => scorePanel = value;
    }

    public Text? ScoreText
    {
        get => scoreText;
        set => scoreText = value;
    }

    public Text? NameText
    {
        get => nameText;
        set => nameText = value;
    }

    public bool IsLocal => player?.IsLocal ?? false;

    public string Name => dataState.name ?? player?.Name ?? string.Empty;

    /// <summary>The MS-NRBF bytes of this player's data: the payload of a connection request.</summary>
    public byte[] SerializedData => bf.Serialize(dataState);

    public static PlayerInfo? GetPlayer(string? deviceId)
    {
        if (deviceId is not null && allPlayers.Value.TryGetValue(deviceId, out var info))
        {
            return info;
        }

        Log.Info("Could not find player for deviceId " + deviceId);
        return null;
    }

    public static int GetScore(string? deviceId) =>
        deviceId is not null && allPlayers.Value.TryGetValue(deviceId, out var info) ? info.Score : 0;

    public static int AddScore(string? deviceId, int value)
    {
        if (deviceId is null || !allPlayers.Value.TryGetValue(deviceId, out var info))
        {
            return 0;
        }

        info.Score += value;
        return info.Score;
    }

    /// <summary>Registers a known player (the local one, or one learnt from the host's state) with score 0.</summary>
    public static PlayerInfo AddPendingPlayer(NearbyPlayer player, int avatarIndex)
    {
        ArgumentNullException.ThrowIfNull(player);
        var key = player.DeviceId ?? string.Empty;
        if (allPlayers.Value.TryGetValue(key, out var info))
        {
            info.ForgetScorePanel();
        }
        else
        {
            info = new PlayerInfo();
            allPlayers.Value[key] = info;
        }

        info.player = player;
        info.moved = false;
        info.dataState = new PlayerData { version = 1, avatarIndex = avatarIndex, deviceId = player.DeviceId, name = player.Name, score = 0 };
        return info;
    }

    /// <summary>
    /// Registers the player of a connection request from its payload. A payload that is not a player record, an
    /// empty one, or one that names this device is refused (logged, nothing registered). A second request from a
    /// device id already registered replaces that entry, in its place, and its player takes the new endpoint.
    /// </summary>
    public static PlayerInfo? AddPendingPlayer(string endpointId, NearbyPlayer? player, byte[]? data)
    {
        _ = player;
        var info = new PlayerInfo();
        if (!info.TryReadRequest(data, out var reason))
        {
            Log.Warning("Refusing the connection request of " + endpointId + ": " + reason);
            return null;
        }

        var deviceId = info.dataState.deviceId!;
        var known = NearbyPlayer.FindByDeviceId(deviceId);
        if (known is null || !string.Equals(known.EndpointId, endpointId, StringComparison.Ordinal))
        {
            known = new NearbyPlayer(deviceId, endpointId, info.dataState.name ?? string.Empty);
        }

        info.player = known;
        info.dataState.name = known.Name;
        if (allPlayers.Value.TryGetValue(deviceId, out var earlier))
        {
            Log.Info("A second request from " + deviceId + " replaces its earlier entry");
            earlier.ForgetScorePanel();
        }

        allPlayers.Value[deviceId] = info;
        return info;
    }

    public static void RemovePendingPlayer(string? deviceId)
    {
        if (deviceId is not null && allPlayers.Value.Remove(deviceId, out var info))
        {
            info.ForgetScorePanel();
        }
    }

    public static void ClearAllPlayers()
    {
        foreach (var info in allPlayers.Value.Values)
        {
            info.ForgetScorePanel();
        }

        allPlayers.Value.Clear();
    }

    /// <summary>
    /// Takes the player data of <paramref name="data"/>; an empty payload gives a new record for this device. A
    /// payload that cannot be read leaves the current data as it was and returns false.
    /// </summary>
    public bool SetDataState(byte[]? data)
    {
        if (data is null || data.Length == 0)
        {
            dataState = new PlayerData { deviceId = NearbyPlayer.LocalDeviceId };
            return true;
        }

        var read = bf.DeserializePlayerData(data);
        if (!read.IsOk)
        {
            Log.Warning("Error in SetDataState ()\n" + read.Reason);
            return false;
        }

        dataState = read.Value!;
        return true;
    }

    public override string ToString() => Name + " (" + DeviceId + "): " + Score;

    private bool TryReadRequest(byte[]? data, out string reason)
    {
        if (data is null || data.Length == 0)
        {
            reason = "the request carries no player record";
            return false;
        }

        var read = bf.DeserializePlayerData(data);
        if (!read.IsOk)
        {
            reason = read.Reason!;
            return false;
        }

        if (string.IsNullOrEmpty(read.Value!.deviceId))
        {
            reason = "the player record has no device id";
            return false;
        }

        if (string.Equals(read.Value.deviceId, NearbyPlayer.LocalDeviceId, StringComparison.Ordinal))
        {
            reason = "the player record names this device";
            return false;
        }

        dataState = read.Value;
        reason = string.Empty;
        return true;
    }

    private void ForgetScorePanel()
    {
        if (scorePanel)
        {
            EngineObject.Destroy(scorePanel);
        }

        scorePanel = null;
        scoreText = null;
        nameText = null;
    }
}
