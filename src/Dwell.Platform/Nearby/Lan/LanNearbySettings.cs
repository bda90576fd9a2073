using System.Net;

namespace Dwell.Platform.Nearby.Lan;

/// <summary>
/// How the LAN nearby service binds and discovers. The defaults work on one machine and on a LAN; tests use
/// <see cref="Loopback"/> with a port of their own so parallel runs never meet.
/// </summary>
public sealed record LanNearbySettings
{
    /// <summary>The UDP port every advertiser listens on (shared, with address reuse) for discovery queries.</summary>
    public const int DefaultDiscoveryPort = 47777;

    public int DiscoveryPort { get; init; } = DefaultDiscoveryPort;

    /// <summary>
    /// Where the shared discovery socket binds: any address receives queries broadcast on the LAN and to
    /// 127.255.255.255; 127.255.255.255 itself receives only the loopback broadcast.
    /// </summary>
    public IPAddress DiscoveryBindAddress { get; init; } = IPAddress.Any;

    /// <summary>Where the connection socket binds (on an ephemeral port).</summary>
    public IPAddress BindAddress { get; init; } = IPAddress.Any;

    /// <summary>Where discovery queries go; null means 127.255.255.255, 255.255.255.255 and each interface's broadcast address.</summary>
    public IReadOnlyList<IPAddress>? BroadcastTargets { get; init; }

    public string ServiceId { get; init; } = "dwell.nearby";

    public string AppBundleId { get; init; } = "dwell";

    /// <summary>This device's endpoint id; null draws a fresh random one.</summary>
    public string? LocalEndpointId { get; init; }

    /// <summary>Seconds between discovery queries.</summary>
    public double QueryInterval { get; init; } = 0.5;

    /// <summary>An advertiser that answered no query for this many seconds is reported lost.</summary>
    public double LostTimeout { get; init; } = 3;

    /// <summary>
    /// A transport peer that sends no request within this many seconds is dropped. A real joiner sends it the
    /// moment the transport connects, so this is short: silent connections must not hold the pending slots.
    /// </summary>
    public double RequestTimeout { get; init; } = 2;

    /// <summary>Milliseconds without a packet before a connection counts as gone.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>Connections that have not been accepted yet, at most; more are refused.</summary>
    public int MaxPendingPeers { get; init; } = 32;

    /// <summary>Connections from one address that have not sent their request yet, at most; more are refused.</summary>
    public int MaxSilentPeersPerAddress { get; init; } = 4;

    /// <summary>From the named settings "nearby.port" and "nearby.loopback" (command line, DWELL_NEARBY_PORT, settings file).</summary>
    public static LanNearbySettings From(Settings settings, int? port = null, bool? loopback = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var discoveryPort = port ?? settings.GetInt("nearby.port", DefaultDiscoveryPort);
        return loopback ?? settings.GetBool("nearby.loopback", false)
            ? Loopback(discoveryPort)
            : new LanNearbySettings { DiscoveryPort = discoveryPort };
    }

    /// <summary>Loopback only: binds 127.0.0.1, listens on and queries the 127.255.255.255 broadcast.</summary>
    public static LanNearbySettings Loopback(int discoveryPort) => new()
    {
        DiscoveryPort = discoveryPort,
        DiscoveryBindAddress = IPAddress.Parse("127.255.255.255"),
        BindAddress = IPAddress.Loopback,
        BroadcastTargets = [IPAddress.Parse("127.255.255.255")],
    };
}
