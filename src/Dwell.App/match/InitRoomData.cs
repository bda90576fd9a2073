/*
 * Gives a joiner its place in a room, with the room's capacity and mode, as three plain numbers
 * that WriteMembers sends in Layout's order and Read fetches by name.
 */
using System.Formats.Nrbf;
using Dwell.Platform.Codec;

namespace Dwell.App.Match;

/// <summary>The joiner's room player number, the room capacity and the game mode ("resInitRoom").</summary>
public sealed class InitRoomData : IWireRecord
{
    internal static readonly NrbfClassLayout Layout = new(
        "InitRoomData", WireLibrary.Name, NrbfMember.Int32("roomPlayerNum"), NrbfMember.UInt32("roomCapacity"), NrbfMember.Int32("gameMode"));

    public int roomPlayerNum;
    public uint roomCapacity;
    public int gameMode;

    /// <summary>
    /// Takes the capacity first, whereas Layout and WriteMembers start with roomPlayerNum; the two
    /// int arguments could be swapped without a compile error.
    /// </summary>
    public InitRoomData(uint roomCapacity, int roomPlayerNum, int gameMode)
    {
        this.roomCapacity = roomCapacity;
        this.roomPlayerNum = roomPlayerNum;
        this.gameMode = gameMode;
    }

    NrbfClassLayout IWireRecord.WireLayout => Layout;

    void IWireRecord.WriteMembers(NrbfWriter writer)
    {
        writer.WriteInt32(roomPlayerNum);
        writer.WriteUInt32(roomCapacity);
        writer.WriteInt32(gameMode);
    }

    internal static InitRoomData Read(ClassRecord r, NrbfReadContext c) =>
        new(c.UInt32(r, "roomCapacity"), c.Int32(r, "roomPlayerNum"), c.Int32(r, "gameMode"));
}
