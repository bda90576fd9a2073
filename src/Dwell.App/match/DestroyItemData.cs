/*
 * Carries an item id with a free-form extra through the codec: WriteMembers and Read mirror each
 * other, and both leave the extra to MatchWire because its type is not fixed.
 */
using System.Formats.Nrbf;
using Dwell.Platform.Codec;

namespace Dwell.App.Match;

/// <summary>An item id and an optional extra value of any kind the codec carries ("destroyItem").</summary>
public sealed class DestroyItemData : IWireRecord
{
    internal static readonly NrbfClassLayout Layout = new(
        "DestroyItemData", WireLibrary.Name, NrbfMember.Int32("destroyItemId"), NrbfMember.Object("smallPayload"));

    public int destroyItemId;
    public object? smallPayload;

    public DestroyItemData(int destroyItemId, object? smallPayload)
    {
        this.destroyItemId = destroyItemId;
        this.smallPayload = smallPayload;
    }

    NrbfClassLayout IWireRecord.WireLayout => Layout;

    /// <summary>
    /// Values go out in the Layout's order, id before payload; swapping them here alone would put
    /// them under the wrong members.
    /// </summary>
    void IWireRecord.WriteMembers(NrbfWriter writer)
    {
        writer.WriteInt32(destroyItemId);
        MatchWire.WriteValue(writer, smallPayload);
    }

    internal static DestroyItemData Read(ClassRecord r, NrbfReadContext c) =>
        new(c.Int32(r, "destroyItemId"), MatchWire.ReadValue(r, c, "smallPayload"));
}
