namespace Dwell.Platform.Games;

/// <summary>One player in a room: the room's text id for them, their display name and their avatar image address.</summary>
public sealed record Participant(string ParticipantId, string DisplayName, string AvatarUrl)
{
    public override string ToString() => $"{DisplayName} ({ParticipantId})";
}
