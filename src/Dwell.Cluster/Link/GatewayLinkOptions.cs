using System.Net;

namespace Dwell.Cluster.Link;

/// <summary>Where a gateway's link to the other gateways listens.</summary>
public sealed record GatewayLinkOptions
{
    /// <summary>Loopback, a free port: gateways on one machine.</summary>
    public static GatewayLinkOptions Loopback { get; } = new() { Bind = IPAddress.Loopback };

    /// <summary>No link: messages for other gateways go by the cluster's calls.</summary>
    public static GatewayLinkOptions None { get; } = new() { Bind = IPAddress.Loopback, Enabled = false };

    public bool Enabled { get; init; } = true;

    public required IPAddress Bind { get; init; }

    /// <summary>UDP port; 0 takes a free one.</summary>
    public int Port { get; init; }

    /// <summary>The address other gateways reach this one at; null: <see cref="Bind"/>.</summary>
    public IPAddress? Advertise { get; init; }
}
