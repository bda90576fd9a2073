/*
 * Turns game messages and player payloads into NRBF byte arrays and back. Both serializers pass
 * their root to one private helper, which frames the message around the record's own WriteTo; the
 * deserializers check the root against its expected layout before reading it. Records holding
 * lists write them through the shared list writer, inside a message already begun.
 */
using System.Formats.Nrbf;
using Dwell.Platform.Codec;

namespace Dwell.App.Droids;

/// <summary>The droids game's streams: game messages and connection-request payloads.</summary>
public sealed class DroidsWire
{
    public DroidsWire(NrbfLimits? limits = null) => Limits = limits ?? NrbfLimits.Default;

    /// <summary>
    /// Applied only when decoding; the serializers never consult it.
    /// </summary>
    public NrbfLimits Limits { get; }

    /// <summary>Every class layout of the droids game, for tools that walk messages generically.</summary>
    public static IEnumerable<NrbfClassLayout> Layouts =>
    [
        GameManager.GameDataMessage.Layout, GameManager.GameStateData.Layout, GameManager.GameStateData.PhaseLayout,
        GameManager.GameStateData.ItemListLayout, GameManager.GameStateData.PlayerListLayout, ItemState.Layout, PlayerInfo.PlayerData.Layout,
    ];

    public byte[] Serialize(GameManager.GameDataMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        return Write(message, static (w, m) => m.WriteTo(w));
    }

    public byte[] Serialize(PlayerInfo.PlayerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Write<IDroidsRecord>(data, static (w, d) => d.WriteTo(w));
    }

    public NrbfResult<GameManager.GameDataMessage> DeserializeMessage(byte[] bytes) =>
        NrbfReader.Decode(bytes, static (root, c) => c.Shared(c.Expect(root, GameManager.GameDataMessage.Layout, "message"), GameManager.GameDataMessage.Read), Limits);

    public NrbfResult<PlayerInfo.PlayerData> DeserializePlayerData(byte[] bytes) =>
        NrbfReader.Decode(bytes, static (root, c) => c.Shared(c.Expect(root, PlayerInfo.PlayerData.Layout, "payload"), PlayerInfo.PlayerData.Read), Limits);

    /// <summary>A list as the standard library's generic list: "_items" of exactly its count, "_size", "_version".</summary>
    internal static void WriteList<T>(NrbfWriter writer, NrbfClassLayout listLayout, List<T>? list)
        where T : class, IDroidsRecord
    {
        if (list is null)
        {
            writer.WriteNull();
            return;
        }

        // A list already written in this message becomes a back reference, so its contents are not
        // repeated.
        if (writer.TryWriteReference(list))
        {
            return;
        }

        writer.BeginObject(listLayout, list);
        // The array is sized to the count, with no spare capacity: three items give an array of
        // three, then size 3 and version 0.
        writer.WriteClassArray(listLayout.ListElement!, list.Count, list, ListItems<T>.Write);
        writer.WriteInt32(list.Count);
        writer.WriteInt32(0);
    }

    private static byte[] Write<T>(T root, Action<NrbfWriter, T> write)
    {
        var writer = NrbfWriter.Rent();
        try
        {
            writer.BeginMessage(WireLibrary.Name);
            write(writer, root);
            writer.EndMessage();
            return writer.ToArray();
        }
        finally
        {
            // Runs even when a record throws midway, so the rented writer is still returned and
            // the caller gets the exception, not partial bytes.
            writer.Return();
        }
    }

    private static class ListItems<T>
        where T : class, IDroidsRecord
    {
        /// <summary>
        /// One cached delegate per item type; the list arrives as state, so no closure is allocated
        /// per call.
        /// </summary>
        public static readonly Action<NrbfWriter, object> Write = static (writer, state) =>
        {
            foreach (var item in (List<T>)state)
            {
                // Readers refuse holes in a list, so none is written.
                (item ?? throw new ArgumentException($"a {typeof(T).Name} list holds a null")).WriteTo(writer);
            }
        };
    }
}
