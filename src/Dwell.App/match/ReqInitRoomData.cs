/*
 * Carries a joiner's two strings: WriteMembers writes them in Layout's order, and Read finds them
 * by name and hands them to the constructor.
 */
using System.Formats.Nrbf;
using Dwell.Platform.Codec;

namespace Dwell.App.Match;

/// <summary>A joiner's display name and avatar image address ("reqInitRoom").</summary>
public sealed class ReqInitRoomData : IWireRecord
{
    internal static readonly NrbfClassLayout Layout = new(
        "ReqInitRoomData", WireLibrary.Name, NrbfMember.String("playerName"), NrbfMember.String("avatarURL"));

    public string? playerName;
    public string? avatarURL;

    public ReqInitRoomData(string? playerName, string? avatarURL)
    {
        this.playerName = playerName;
        this.avatarURL = avatarURL;
    }

    NrbfClassLayout IWireRecord.WireLayout => Layout;

    /// <summary>
    /// Both members are strings, so a swapped order would still encode, but the receiver would read
    /// the address as the name.
    /// </summary>
    void IWireRecord.WriteMembers(NrbfWriter writer)
    {
        writer.WriteString(playerName);
        writer.WriteString(avatarURL);
    }

    internal static ReqInitRoomData Read(ClassRecord r, NrbfReadContext c) =>
        new(c.String(r, "playerName"), c.String(r, "avatarURL"));
}
