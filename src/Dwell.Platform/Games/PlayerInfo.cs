namespace Dwell.Platform.Games;

/// <summary>A signed-in player the invitation screen can offer: stable player id, display name, avatar address.</summary>
public sealed record PlayerInfo(string PlayerId, string DisplayName, string AvatarUrl);
