/*
 * Carries the room's member list as three parallel string arrays, where one index stands for the
 * same member in each. The public constructor takes copies for sending, while Read fills an empty
 * instance with the decoded arrays.
 */
using System.Formats.Nrbf;
using Dwell.Platform.Codec;

namespace Dwell.App.Match;

/// <summary>Every member's display name, avatar address and participant id, by room player number ("roomIntroduction").</summary>
public sealed class RoomMemberIntroductionData : IWireRecord
{
    internal static readonly NrbfClassLayout Layout = new(
        "RoomMemberIntroductionData",
        WireLibrary.Name,
        NrbfMember.StringArray("memberNames"),
        NrbfMember.StringArray("memberAvatars"),
        NrbfMember.StringArray("memberId"));

    public string?[]? memberNames;
    public string?[]? memberAvatars;
    public string?[]? memberId;

    public RoomMemberIntroductionData(string?[]? memberNames, string?[]? memberAvatars, string?[]? memberId)
    {
        // Cloned so that later changes to the caller's arrays do not reach this record. Strings
        // cannot change, so a shallow copy is enough, and null stays null.
        this.memberNames = (string?[]?)memberNames?.Clone();
        this.memberAvatars = (string?[]?)memberAvatars?.Clone();
        this.memberId = (string?[]?)memberId?.Clone();
    }

    private RoomMemberIntroductionData()
    {
    }

    NrbfClassLayout IWireRecord.WireLayout => Layout;

    /// <summary>
    /// Three members of one type: only this order, the same as in Layout, tells names, avatars and
    /// ids apart.
    /// </summary>
    void IWireRecord.WriteMembers(NrbfWriter writer)
    {
        writer.WriteStringArray(memberNames);
        writer.WriteStringArray(memberAvatars);
        writer.WriteStringArray(memberId);
    }

    internal static RoomMemberIntroductionData Read(ClassRecord r, NrbfReadContext c) => new()
    {
        memberNames = c.StringArray(r, "memberNames"),
        memberAvatars = c.StringArray(r, "memberAvatars"),
        memberId = c.StringArray(r, "memberId"),
    };
}
