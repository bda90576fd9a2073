/*
 * Builds byte streams for tests of the match codec's reader: wrong member types, foreign
 * libraries, list sizes that disagree with their arrays, arbitrary phase values, deep nesting and
 * cycles. Most are written with NrbfWriter, where values must be written in the order of the
 * layout just begun; Patched alters finished bytes, and the last two go through
 * PayloadWrapper.Build. The methods share no state, and each returns a new array.
 */
using System.Buffers.Binary;
using Dwell.App.Droids;
using Dwell.App.Match;
using Dwell.Platform.Codec;

namespace Dwell.App.Tests.Match;

/// <summary>Streams that are wrong in one way each, written with the codec's own writer or patched from valid ones.</summary>
internal static class DamagedStreams
{
    /// <summary>An envelope whose payload is written under <paramref name="layout"/> by <paramref name="members"/>.</summary>
    public static byte[] Envelope(string tag, NrbfClassLayout layout, Action<NrbfWriter> members, string library = WireLibrary.Name)
    {
        var writer = new NrbfWriter();
        writer.BeginMessage(library);
        // The wrapper's class has to belong to the library named in the message, so for another
        // library its layout is moved there. The payload's layout is used as given; the caller
        // moves it if needed.
        writer.BeginObject(library == WireLibrary.Name ? PayloadWrapper.Layout : Relocated(PayloadWrapper.Layout, library));
        writer.WriteString(tag);
        writer.BeginObject(layout);
        // The callback supplies the payload's values and must match the layout in number, kind and
        // order.
        members(writer);
        writer.EndMessage();
        return writer.ToArray();
    }

    /// <summary>
    /// Name and members stay the same and the library alone differs, so a rejection can be put down
    /// to the library.
    /// </summary>
    public static NrbfClassLayout Relocated(NrbfClassLayout layout, string library) => new(layout.Name, library, [.. layout.Members]);

    /// <summary>A player-data payload with one member replaced.</summary>
    public static byte[] PlayerData(NrbfMember replaced, int index, Action<NrbfWriter> writeReplaced)
    {
        // A copy, so that replacing a member does not change the layout shared with the real
        // codec.
        var members = PlayerGameData.Layout.Members.ToArray();
        members[index] = replaced;
        return Envelope(MatchTags.PLAYER_DATA, new NrbfClassLayout("PlayerGameData", WireLibrary.Name, members), w =>
        {
            for (var i = 0; i < members.Length; i++)
            {
                if (i == index)
                {
                    // The chosen member's value comes from the caller, to suit the replaced kind.
                    // The others get plain fillers by kind: three floats, a float 1 or an integer
                    // 1, the last being used for kinds other than the two float ones.
                    writeReplaced(w);
                }
                else if (members[i].Kind == NrbfMemberKind.SingleArray)
                {
                    w.WriteSingleArray([1, 2, 3]);
                }
                else if (members[i].Kind == NrbfMemberKind.Single)
                {
                    w.WriteSingle(1);
                }
                else
                {
                    w.WriteInt32(1);
                }
            }
        });
    }

    /// <summary>A valid message with every little-endian occurrence of <paramref name="from"/> replaced by <paramref name="to"/>.</summary>
    public static byte[] Patched(byte[] bytes, int from, int to)
    {
        var copy = (byte[])bytes.Clone();
        // Looks at each byte offset, not just multiples of four, since fields in the stream are
        // not aligned. A match inside unrelated data is replaced too, so from should be a value
        // that is rare in the message. Input under four bytes comes back as an unchanged copy.
        for (var i = 0; i + 4 <= copy.Length; i++)
        {
            if (BinaryPrimitives.ReadInt32LittleEndian(copy.AsSpan(i)) == from)
            {
                BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(i), to);
            }
        }

        return copy;
    }

    /// <summary>A droids message whose changes list is written by <paramref name="list"/>.</summary>
    public static byte[] ChangesList(int size, int items, Action<NrbfWriter, object> elements)
    {
        var writer = new NrbfWriter();
        writer.BeginMessage(WireLibrary.Name);
        writer.BeginObject(GameManager.GameDataMessage.Layout);
        // The message's first member, the full game state, is left null, so the changes list that
        // follows is its content.
        writer.WriteNull();
        writer.BeginObject(GameManager.GameStateData.ItemListLayout);
        // The array's length comes from items and the list's own count from size, written
        // separately below. With items 2 and size 5 the list claims more elements than its array
        // holds.
        writer.WriteClassArray(ItemState.Layout, items, new object(), elements);
        writer.WriteInt32(size);
        writer.WriteInt32(0);
        writer.EndMessage();
        return writer.ToArray();
    }

    public static byte[] Phase(int value)
    {
        var writer = new NrbfWriter();
        writer.BeginMessage(WireLibrary.Name);
        writer.BeginObject(GameManager.GameDataMessage.Layout);
        writer.BeginObject(GameManager.GameStateData.Layout);
        writer.WriteInt64(1);
        writer.BeginObject(GameManager.GameStateData.PhaseLayout);
        // The number is written as it is, so values that match no defined phase can be produced as
        // well.
        writer.WriteInt32(value);
        writer.WriteInt32(1);
        writer.WriteNull();
        writer.WriteNull();
        writer.WriteNull();
        writer.EndMessage();
        return writer.ToArray();
    }

    /// <summary>
    /// Builds from the inside out: depth 3 gives item 2 holding item 1 holding item 0, whose own
    /// payload is null. Depth 0 gives an envelope with a null payload.
    /// </summary>
    public static byte[] Nested(int depth)
    {
        object? payload = null;
        for (var i = 0; i < depth; i++)
        {
            payload = new DestroyItemData(i, payload);
        }

        return PayloadWrapper.Build(MatchTags.DESTROY_ITEM, payload);
    }

    public static byte[] SelfReferencing()
    {
        var item = new DestroyItemData(1, null);
        // The link is set after construction, since the item has to exist before it can refer to
        // itself.
        item.smallPayload = item;
        return PayloadWrapper.Build(MatchTags.DESTROY_ITEM, item);
    }
}
