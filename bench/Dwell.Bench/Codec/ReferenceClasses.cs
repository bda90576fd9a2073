/*
 * Gives BinaryFormatter plain classes to write and read in place of the program's message classes.
 * WireNameBinder joins the two sides: BindToName replaces a class's own name with its wire name
 * when encoding, and BindToType finds the class again when decoding. A new message class needs an
 * entry in ByName, from which the reverse table is made.
 */
#pragma warning disable CA1051, SYSLIB0050

using System.Runtime.Serialization;
using Dwell.Platform.Codec;

namespace Dwell.Bench.Codec;

// The message classes under their wire names for BinaryFormatter, the yardstick.

[Serializable]
public sealed class BPayloadWrapper
{
    /// <summary>
    /// BinaryFormatter stores and matches fields by name, so the field names of these classes are
    /// part of the format and cannot be renamed freely.
    /// </summary>
    public string? tag;
    public object? payload;
}

[Serializable]
public sealed class BPlayerGameData
{
    public int playerNumber;
    public int characterType;
    public float time;
    public float[]? positionArray;
    public float[]? rotationArray;
    public int animState;
}

[Serializable]
public sealed class BGameDataMessage
{
    public BGameStateData? gameState;
    public List<BItemState> changes = [];
}

[Serializable]
public sealed class BGameStateData
{
    public long serialnumber;
    public BPhase phase;
    public int level;
    public List<BItemState> levelData = [];
    public List<BPlayerData> players = [];
}

public enum BPhase
{
    Connecting,
    Initializing,
    Updating,
}

[Serializable]
public sealed class BItemState
{
    public bool enabled;
    public string? name;
    public string? tileSetName;
    public int prefabIndex;
    public float x;
    public float y;
    public float z;
    /// <summary>
    /// The initializer gives a new item the identity rotation; BinaryFormatter runs no constructor
    /// when decoding, so there the value comes from the message.
    /// </summary>
    public float qw = 1;
    public float qz;
    public float qy;
    public float qx;
}

[Serializable]
public sealed class BPlayerData
{
    /// <summary>
    /// An instance field, so it is written beside version; a const or static field would drop out
    /// of the message.
    /// </summary>
    public readonly int CurrentVersion = 1;
    public int version = 1;
    public string? deviceId;
    public string? name;
    public int avatarIndex;
    public int score;
}

internal sealed class WireNameBinder : SerializationBinder
{
    private const string ListPrefix = "System.Collections.Generic.List`1[[";

    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal)
    {
        ["PayloadWrapper"] = typeof(BPayloadWrapper),
        ["PlayerGameData"] = typeof(BPlayerGameData),
        ["DroidsGame.GameManager+GameDataMessage"] = typeof(BGameDataMessage),
        ["DroidsGame.GameManager+GameStateData"] = typeof(BGameStateData),
        ["DroidsGame.GameManager+GameStateData+Phase"] = typeof(BPhase),
        ["DroidsGame.ItemState"] = typeof(BItemState),
        ["DroidsGame.PlayerInfo+PlayerData"] = typeof(BPlayerData),
    };

    /// <summary>
    /// Needs each class to appear once in ByName, since ToDictionary throws on a duplicate key.
    /// </summary>
    private static readonly Dictionary<Type, string> ByType = ByName.ToDictionary(p => p.Value, p => p.Key);

    public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        assemblyName = null;
        typeName = null;
        if (ByType.TryGetValue(serializedType, out var name))
        {
            (assemblyName, typeName) = (WireLibrary.Name, name);
        }
        else if (serializedType.IsGenericType && ByType.TryGetValue(serializedType.GetGenericArguments()[0], out var element))
        {
            // Only the element is renamed, as the list itself is a framework type; assemblyName
            // stays null, leaving the list's assembly to the formatter.
            typeName = $"{ListPrefix}{element}, {WireLibrary.Name}]]";
        }
    }

    public override Type? BindToType(string assemblyName, string typeName)
    {
        if (typeName.EndsWith("[]", StringComparison.Ordinal))
        {
            // Resolves the element first: "DroidsGame.ItemState[]" loses its last two characters,
            // maps to BItemState and becomes BItemState[]. An unknown element gives null.
            return BindToType(assemblyName, typeName[..^2])?.MakeArrayType();
        }

        if (typeName.StartsWith(ListPrefix, StringComparison.Ordinal))
        {
            // The element name runs from the end of the prefix to the first comma, before the
            // assembly name.
            var element = typeName[ListPrefix.Length..typeName.IndexOf(',', StringComparison.Ordinal)];
            return ByName.TryGetValue(element, out var t) ? typeof(List<>).MakeGenericType(t) : null;
        }

        return ByName.GetValueOrDefault(typeName) ?? Type.GetType(typeName);
    }
}
