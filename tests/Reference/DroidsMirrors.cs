/*
 * Field-only classes that ReferenceFormatter serializes under the droids wire names. A message
 * carries an optional whole state and a list of item changes. BinaryFormatter stores field names,
 * so renaming a field changes the bytes.
 */
#pragma warning disable CA1051, SA1401, IDE1006

namespace Dwell.App.Tests.Droids.Reference;

// Classes of the droids records' wire names for BinaryFormatter. Fields in wire order, names letter for letter.

[Serializable]
public sealed class MGameDataMessage
{
    public MGameStateData? gameState;
    public List<MItemState> changes = [];
}

[Serializable]
public sealed class MGameStateData
{
    public long serialnumber;
    public MPhase phase;
    public int level;
    public List<MItemState> levelData = [];
    public List<MPlayerData> players = [];
}

/// <summary>
/// Stored as numbers 0 to 2, so the order matters.
/// </summary>
public enum MPhase
{
    Connecting,
    Initializing,
    Updating,
}

[Serializable]
public sealed class MItemState
{
    public bool enabled;
    public string? name;
    public string? tileSetName;
    public int prefabIndex;
    public float x;
    public float y;
    public float z;
    /// <summary>
    /// Makes a new item's rotation the identity.
    /// </summary>
    public float qw = 1;
    public float qz;
    public float qy;
    public float qx;
}

[Serializable]
public sealed class MPlayerData
{
    /// <summary>
    /// An instance field, so it is serialized; a const would not be.
    /// </summary>
    public readonly int CurrentVersion = 1;
    public int version = 1;
    public string? deviceId;
    public string? name;
    public int avatarIndex;
    public int score;
}
