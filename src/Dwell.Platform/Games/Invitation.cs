namespace Dwell.Platform.Games;

/// <summary>An invitation to a room that another player is setting up.</summary>
public sealed record Invitation(string InvitationId, string InviterPlayerId, string InviterDisplayName, uint Variant)
{
    public override string ToString() => $"{InvitationId} from {InviterDisplayName}";
}
