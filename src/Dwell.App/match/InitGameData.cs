/*
 * Tells one receiver how a match is set up: who holds which game number, the teams, its own number
 * and the map. The public constructor builds the record for sending, WriteMembers puts it out in
 * Layout's order, and Read restores it by member name through the private constructor and an
 * initializer.
 */
using System.Formats.Nrbf;
using System.Numerics;
using Dwell.Platform.Codec;

namespace Dwell.App.Match;

/// <summary>Game player numbers and teams by room player number, the receiver's own number and the map ("resInitGame").</summary>
public sealed class InitGameData : IWireRecord
{
    internal static readonly NrbfClassLayout Layout = new(
        "InitGameData",
        WireLibrary.Name,
        NrbfMember.Int32Array("gamePlayersNumByRoomPlayersNum"),
        NrbfMember.Int32Array("teamNums"),
        NrbfMember.Int32("gamePlayerNum"),
        NrbfMember.Int32("map"),
        NrbfMember.SingleArray("vectorArray"));

    public int[]? gamePlayersNumByRoomPlayersNum;
    public int[]? teamNums;
    public int gamePlayerNum;
    public int map;
    public float[] vectorArray;

    /// <summary>
    /// Both arrays have the same type and teamNums comes first here, though second in Layout, so
    /// swapped arguments would compile unnoticed.
    /// </summary>
    public InitGameData(int[]? teamNums, int[]? gamePlayersNumByRoomPlayersNum, int gamePlayerNum, int map, Vector3 spawnPoint)
    {
        // Cloned so that later changes to the caller's arrays don't reach this record; null stays
        // null.
        this.teamNums = (int[]?)teamNums?.Clone();
        this.gamePlayersNumByRoomPlayersNum = (int[]?)gamePlayersNumByRoomPlayersNum?.Clone();
        this.gamePlayerNum = gamePlayerNum;
        this.map = map;
        vectorArray = WireVector.ToArray(spawnPoint);
    }

    /// <summary>
    /// Sets only the array that may not be null; Read must fill the rest.
    /// </summary>
    private InitGameData(float[] vectorArray) => this.vectorArray = vectorArray;

    /// <summary>The spawn point; always sent as zero and not read by the match.</summary>
    public Vector3 SpawnPoint => WireVector.ToVector(vectorArray);

    NrbfClassLayout IWireRecord.WireLayout => Layout;

    void IWireRecord.WriteMembers(NrbfWriter writer)
    {
        // Must keep Layout's order: two int arrays side by side would trade places without a type
        // error.
        writer.WriteInt32Array(gamePlayersNumByRoomPlayersNum);
        writer.WriteInt32Array(teamNums);
        writer.WriteInt32(gamePlayerNum);
        writer.WriteInt32(map);
        writer.WriteSingleArray(vectorArray);
    }

    internal static InitGameData Read(ClassRecord r, NrbfReadContext c) =>
        new(WireRead.Vector(r, c, "vectorArray"))
        {
            gamePlayersNumByRoomPlayersNum = c.Int32Array(r, "gamePlayersNumByRoomPlayersNum"),
            teamNums = c.Int32Array(r, "teamNums"),
            gamePlayerNum = c.Int32(r, "gamePlayerNum"),
            map = c.Int32(r, "map"),
        };
}
