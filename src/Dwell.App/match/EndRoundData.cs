/*
 * Reports a finished round through the codec, either with team scores or as a lone deathmatch
 * winner. Both forms share one layout and all four numbers are written each time, so Read needs
 * just the full constructor.
 */
using System.Formats.Nrbf;
using Dwell.Platform.Codec;

namespace Dwell.App.Match;

/// <summary>The ended round, the scores after it and the winner ("endRound").</summary>
public sealed class EndRoundData : IWireRecord
{
    internal static readonly NrbfClassLayout Layout = new(
        "EndRoundData",
        WireLibrary.Name,
        NrbfMember.Int32("round"),
        NrbfMember.Int32("team1Score"),
        NrbfMember.Int32("team2Score"),
        NrbfMember.Int32("winner"));

    public int round;
    public int team1Score;
    public int team2Score;
    /// <summary>
    /// A team number or a game player number, depending on the constructor used; no field records
    /// which, so the receiver has to know the kind of match.
    /// </summary>
    public int winner;

    public EndRoundData(int round, int team1Score, int team2Score, int winnerTeamNumber)
    {
        this.round = round;
        this.team1Score = team1Score;
        this.team2Score = team2Score;
        winner = winnerTeamNumber;
    }

    /// <summary>A deathmatch result: only the winner's game player number.</summary>
    public EndRoundData(int winnerGamePlayerNum) => winner = winnerGamePlayerNum;

    NrbfClassLayout IWireRecord.WireLayout => Layout;

    /// <summary>
    /// A deathmatch won by player 3 goes out as 0, 0, 0, 3, since the short constructor leaves the
    /// rest at zero.
    /// </summary>
    void IWireRecord.WriteMembers(NrbfWriter writer)
    {
        writer.WriteInt32(round);
        writer.WriteInt32(team1Score);
        writer.WriteInt32(team2Score);
        writer.WriteInt32(winner);
    }

    internal static EndRoundData Read(ClassRecord r, NrbfReadContext c) =>
        new(c.Int32(r, "round"), c.Int32(r, "team1Score"), c.Int32(r, "team2Score"), c.Int32(r, "winner"));
}
