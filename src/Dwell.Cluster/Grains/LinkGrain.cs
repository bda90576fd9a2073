using System.Security.Cryptography;
using Orleans;
using Orleans.Placement;

namespace Dwell.Cluster.Grains;

/// <summary>
/// The token a gateway's link asks of every gateway that connects to it as this one, keyed by gateway id.
/// Only members of the cluster can read it.
/// </summary>
[Alias("Dwell.ILinkGrain")]
public interface ILinkGrain : IGrainWithStringKey
{
    [Alias("Publish")]
    Task Publish(byte[] token);

    /// <summary>Whether <paramref name="token"/> is the one the gateway published; false when it published none.</summary>
    [Alias("Check")]
    Task<bool> Check(byte[] token);
}

/// <summary>
/// Kept in memory only, never stored, and placed on the silo of the gateway that publishes it: it goes when
/// that gateway goes, and a gateway publishes again before each link it opens.
/// </summary>
[PreferLocalPlacement]
public sealed class LinkGrain : Grain, ILinkGrain
{
    private byte[]? _token;

    public Task Publish(byte[] token)
    {
        ArgumentNullException.ThrowIfNull(token);
        _token = token;
        DelayDeactivation(TimeSpan.FromDays(365));
        return Task.CompletedTask;
    }

    public Task<bool> Check(byte[] token) =>
        Task.FromResult(_token is not null && token is not null && CryptographicOperations.FixedTimeEquals(_token, token));
}
