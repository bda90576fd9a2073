namespace Dwell.Platform.Games;

/// <summary>How a games client behaves on its own.</summary>
public sealed class GamesClientOptions
{
    /// <summary>Report every invitation as one to accept without asking (bots and simulations).</summary>
    public bool AutoAcceptInvitations { get; init; }
}
