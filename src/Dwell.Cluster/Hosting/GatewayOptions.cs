using System.Net;
using Dwell.Platform.Server;

namespace Dwell.Cluster.Hosting;

/// <summary>One gateway: its network front and the silo it hosts.</summary>
public sealed class GatewayOptions
{
    /// <summary>The front's ports, address, key and limits (its names file is not used: names are grains).</summary>
    public required RoomServerSettings Front { get; init; }

    /// <summary>Redis ("HOST:PORT") for membership and stored state; null: localhost clustering and memory.</summary>
    public string? Redis { get; init; }

    /// <summary>Localhost clustering: the silo that holds the membership; null when this gateway's silo is it.</summary>
    public IPEndPoint? Primary { get; init; }

    /// <summary>Whether the gateway relays to the others over its direct link (else by cluster calls, which cost more).</summary>
    public bool Link { get; init; } = true;

    /// <summary>UDP port of the direct link between gateways; 0 takes a free one.</summary>
    public int LinkPort { get; init; }

    /// <summary>TCP port between silos; 0 takes a free one.</summary>
    public int SiloPort { get; init; }

    /// <summary>The address other silos reach this one at; null: the front's address, or this machine's when that is any.</summary>
    public IPAddress? Advertise { get; init; }

    /// <summary>Gateways with the same id and membership store form one cluster and share the stored state.</summary>
    public string ClusterId { get; init; } = "dwell";
}
