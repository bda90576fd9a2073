/*
 * Field-only classes that ReferenceFormatter maps to the match records' wire names, so that
 * BinaryFormatter can write and read them. MPayloadWrapper pairs a tag with an object, which lets
 * any of the other records travel inside it. The formatter stores each field's name and type, so
 * renaming or retyping one changes the bytes.
 */
#pragma warning disable CA1051, SA1401, IDE1006

namespace Dwell.App.Tests.Match.Reference;

// Classes of the match records' wire names for BinaryFormatter, the reference the codec is checked against.
// Fields in wire order, names letter for letter.

[Serializable]
public sealed class MPayloadWrapper
{
    public string? tag;
    /// <summary>
    /// Declared as object, so the stream names the actual type and the binder has to resolve it on
    /// reading.
    /// </summary>
    public object? payload;
}

[Serializable]
public sealed class MReqInitRoomData
{
    public string? playerName;
    public string? avatarURL;
}

[Serializable]
public sealed class MInitRoomData
{
    public int roomPlayerNum;
    /// <summary>
    /// Unsigned, unlike its neighbours; the stream records the primitive type, so int would give
    /// other bytes.
    /// </summary>
    public uint roomCapacity;
    public int gameMode;
}

[Serializable]
public sealed class MRoomMemberIntroductionData
{
    /// <summary>
    /// Both the array and its elements may be null, and a null array is written differently from an
    /// empty one.
    /// </summary>
    public string?[]? memberNames;
    public string?[]? memberAvatars;
    public string?[]? memberId;
}

[Serializable]
public sealed class MTeamData
{
    public int roomPlayerNum;
    public int teamNum;
}

[Serializable]
public sealed class MInitGameData
{
    public int[]? gamePlayersNumByRoomPlayersNum;
    public int[]? teamNums;
    public int gamePlayerNum;
    public int map;
    public float[]? vectorArray;
}

[Serializable]
public sealed class MRoundData
{
    public int round;
    public int team1Score;
    public int team2Score;
}

[Serializable]
public sealed class MEndRoundData
{
    public int round;
    public int team1Score;
    public int team2Score;
    public int winner;
}

[Serializable]
public sealed class MPlayerGameData
{
    public int playerNumber;
    public int characterType;
    public float time;
    public float[]? positionArray;
    public float[]? rotationArray;
    public int animState;
}

[Serializable]
public sealed class MDamageData
{
    public float damage;
    public int gamePlayerNum;
}

[Serializable]
public sealed class MFireRayData
{
    public int playerNum;
    public float[]? startArray;
    public float[]? directionArray;
}

[Serializable]
public sealed class MGrenadeData
{
    public int playerNum;
    public float[]? posArray;
    public float[]? rotArray;
    public float[]? forceArray;
}

[Serializable]
public sealed class MDestroyItemData
{
    public int destroyItemId;
    /// <summary>
    /// Typed by its value at run time, like the wrapper's payload.
    /// </summary>
    public object? smallPayload;
}

[Serializable]
public sealed class MSerializeVector3
{
    public float[]? vectorArray;
}
