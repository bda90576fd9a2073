/*
 * Carries a round number and both scores over the wire: Layout declares the three members,
 * WriteMembers writes them and Read takes them back by name.
 */
using System.Formats.Nrbf;
using Dwell.Platform.Codec;

namespace Dwell.App.Match;

/// <summary>A round number from 1 and the two teams' scores ("initNextRound").</summary>
public sealed class RoundData : IWireRecord
{
    internal static readonly NrbfClassLayout Layout = new(
        "RoundData", WireLibrary.Name, NrbfMember.Int32("round"), NrbfMember.Int32("team1Score"), NrbfMember.Int32("team2Score"));

    public int round;
    public int team1Score;
    public int team2Score;

    public RoundData(int round, int team1Score, int team2Score)
    {
        this.round = round;
        this.team1Score = team1Score;
        this.team2Score = team2Score;
    }

    NrbfClassLayout IWireRecord.WireLayout => Layout;

    void IWireRecord.WriteMembers(NrbfWriter writer)
    {
        // Values are written without names, so this order must match Layout; swapping the scores
        // would credit each team with the other's points.
        writer.WriteInt32(round);
        writer.WriteInt32(team1Score);
        writer.WriteInt32(team2Score);
    }

    internal static RoundData Read(ClassRecord r, NrbfReadContext c) =>
        new(c.Int32(r, "round"), c.Int32(r, "team1Score"), c.Int32(r, "team2Score"));
}
