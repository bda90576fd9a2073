/*
 * Carries a player number and a team number as two integers, declared in Layout and read back by
 * member name.
 */
using System.Formats.Nrbf;
using Dwell.Platform.Codec;

namespace Dwell.App.Match;

/// <summary>A room player number and the team it is to join ("reqSwitchTeam", "resSwitchTeam").</summary>
public sealed class TeamData : IWireRecord
{
    internal static readonly NrbfClassLayout Layout = new(
        "TeamData", WireLibrary.Name, NrbfMember.Int32("roomPlayerNum"), NrbfMember.Int32("teamNum"));

    public int roomPlayerNum;
    public int teamNum;

    public TeamData(int roomPlayerNum, int teamNum)
    {
        this.roomPlayerNum = roomPlayerNum;
        this.teamNum = teamNum;
    }

    NrbfClassLayout IWireRecord.WireLayout => Layout;

    void IWireRecord.WriteMembers(NrbfWriter writer)
    {
        // Same order as Layout: both are plain integers, so a swap would still be read, with
        // player and team exchanged.
        writer.WriteInt32(roomPlayerNum);
        writer.WriteInt32(teamNum);
    }

    internal static TeamData Read(ClassRecord r, NrbfReadContext c) => new(c.Int32(r, "roomPlayerNum"), c.Int32(r, "teamNum"));
}
