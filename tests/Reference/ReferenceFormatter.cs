/*
 * Runs BinaryFormatter with type names swapped: mirror classes are written under their wire names,
 * and wire names are read back as mirror classes. ByName is the one table to maintain and ByType
 * is its inverse; the nested Binder uses them in BindToName when writing and in BindToType when
 * reading. Serialize and Deserialize take a new formatter for each call. A new mirror class needs
 * an entry in ByName before its wire name is used.
 */
#pragma warning disable SYSLIB0011, SYSLIB0050

using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Dwell.App.Tests.Droids.Reference;
using Dwell.Platform.Codec;

namespace Dwell.App.Tests.Match.Reference;

/// <summary>BinaryFormatter bound to the mirror classes under the wire names and the wire library; the tests and the codec benchmark share it.</summary>
public static class ReferenceFormatter
{
    /// <summary>
    /// A plus sign separates a nested type from the type around it, as in .NET's own type names.
    /// </summary>
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal)
    {
        ["PayloadWrapper"] = typeof(MPayloadWrapper),
        ["ReqInitRoomData"] = typeof(MReqInitRoomData),
        ["InitRoomData"] = typeof(MInitRoomData),
        ["RoomMemberIntroductionData"] = typeof(MRoomMemberIntroductionData),
        ["TeamData"] = typeof(MTeamData),
        ["InitGameData"] = typeof(MInitGameData),
        ["RoundData"] = typeof(MRoundData),
        ["EndRoundData"] = typeof(MEndRoundData),
        ["PlayerGameData"] = typeof(MPlayerGameData),
        ["DamageData"] = typeof(MDamageData),
        ["FireRayData"] = typeof(MFireRayData),
        ["GrenadeData"] = typeof(MGrenadeData),
        ["DestroyItemData"] = typeof(MDestroyItemData),
        ["SerializeVector3"] = typeof(MSerializeVector3),
        ["DroidsGame.GameManager+GameDataMessage"] = typeof(MGameDataMessage),
        ["DroidsGame.GameManager+GameStateData"] = typeof(MGameStateData),
        ["DroidsGame.GameManager+GameStateData+Phase"] = typeof(MPhase),
        ["DroidsGame.ItemState"] = typeof(MItemState),
        ["DroidsGame.PlayerInfo+PlayerData"] = typeof(MPlayerData),
    };

    /// <summary>
    /// Must stay below ByName, since static fields are initialized in textual order. Listing one
    /// mirror class under two names would make ToDictionary throw.
    /// </summary>
    private static readonly Dictionary<Type, string> ByType = ByName.ToDictionary(p => p.Value, p => p.Key);

    /// <summary>The wire name of a mirror class, for comparing graphs across the two sets of classes.</summary>
    public static string? WireName(Type type) => ByType.GetValueOrDefault(type);

    /// <summary>
    /// Throws for an unknown name, where WireName returns null for an unknown type.
    /// </summary>
    public static Type MirrorType(string wireName) => ByName[wireName];

    public static byte[] Serialize(object graph)
    {
        using var stream = new MemoryStream();
        Formatter().Serialize(stream, graph);
        return stream.ToArray();
    }

    public static object Deserialize(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes);
        return Formatter().Deserialize(stream);
    }

    /// <summary>A BinaryFormatter that writes and reads the mirror classes under the wire names.</summary>
    public static BinaryFormatter Formatter() => new() { Binder = new Binder() };

    private sealed class Binder : SerializationBinder
    {
        private const string ListPrefix = "System.Collections.Generic.List`1[[";

        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            // Names left null make the formatter write the type's own, as for strings and
            // primitives.
            assemblyName = null;
            typeName = null;
            if (ByType.TryGetValue(serializedType, out var name))
            {
                assemblyName = WireLibrary.Name;
                typeName = name;
            }
            else if (serializedType.IsGenericType && serializedType.GetGenericTypeDefinition() == typeof(List<>)
                     && ByType.TryGetValue(serializedType.GetGenericArguments()[0], out var element))
            {
                // Only the element is renamed, so List<MItemState> becomes a List`1 of
                // DroidsGame.ItemState. The assembly name stays null because the list itself
                // belongs to the standard library.
                typeName = $"{ListPrefix}{element}, {WireLibrary.Name}]]";
            }
        }

        public override Type? BindToType(string assemblyName, string typeName)
        {
            // Strips one pair of brackets and binds the rest: DroidsGame.ItemState[] gives
            // MItemState, then MItemState[]. This comes before the list check because an array of
            // lists starts with ListPrefix too.
            if (typeName.EndsWith("[]", StringComparison.Ordinal))
            {
                return BindToType(assemblyName, typeName[..^2])?.MakeArrayType();
            }

            if (typeName.StartsWith(ListPrefix, StringComparison.Ordinal))
            {
                // The element's name runs from the end of the prefix to the first comma, where its
                // assembly name begins.
                var element = typeName[ListPrefix.Length..typeName.IndexOf(',', StringComparison.Ordinal)];
                return ByName.TryGetValue(element, out var t) ? typeof(List<>).MakeGenericType(t) : null;
            }

            // A wire name counts only together with the wire library's name.
            if (assemblyName == WireLibrary.Name && ByName.TryGetValue(typeName, out var type))
            {
                return type;
            }

            // Only the standard library's own types (boxed primitives, arrays of them) are bound by name.
            return assemblyName.StartsWith("mscorlib", StringComparison.Ordinal) ? Type.GetType(typeName, throwOnError: true) : null;
        }
    }
}
