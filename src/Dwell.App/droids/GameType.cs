namespace Dwell.App.Droids;

/// <summary>What kind of droids game this device plays.</summary>
public enum GameType
{
    SinglePlayer = 0,

    /// <summary>This device hosts the room and owns the level.</summary>
    MultiplayerLocal = 1,

    /// <summary>This device joined a room and mirrors the host's level.</summary>
    MultiplayerRemote = 2,
}
