using Dwell.Platform.Server;

namespace Dwell.Cluster.Hosting;

/// <summary>Starts the gateways a cluster configuration asks of this process.</summary>
public static class ClusterGateways
{
    /// <summary>
    /// Local: <see cref="ClusterConfig.LocalGateways"/> gateways whose fronts <paramref name="front"/> gives by
    /// index; the first one's silo holds the membership. Redis: one gateway that joins the others on it. On a
    /// failure the gateways already started are stopped again.
    /// </summary>
    public static async Task<IReadOnlyList<GatewayHost>> Start(ClusterConfig config, Func<int, RoomServerSettings> front, ServerLog log, string clusterId = "dwell", int siloPort = 0, System.Net.IPAddress? advertise = null, int linkPort = 0, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(front);
        var gateways = new List<GatewayHost>();
        try
        {
            for (var i = 0; i < config.LocalGateways; i++)
            {
                gateways.Add(await GatewayHost.Start(
                    new GatewayOptions
                    {
                        Front = front(i),
                        Redis = config.Redis,
                        Primary = config.IsLocal && i > 0 ? gateways[0].SiloEndpoint : null,
                        SiloPort = siloPort == 0 ? 0 : siloPort + i,
                        LinkPort = linkPort == 0 ? 0 : linkPort + i,
                        Advertise = advertise,
                        ClusterId = clusterId,
                    },
                    config.LocalGateways == 1 ? log : Prefixed(log, $"gateway {i + 1}: "),
                    cancel));
            }
        }
        catch
        {
            foreach (var g in gateways)
            {
                await g.DisposeAsync();
            }

            throw;
        }

        return gateways;
    }

    private static ServerLog Prefixed(ServerLog log, string prefix) => new((level, line) =>
    {
        switch (level)
        {
            case Engine.LogLevel.Info:
                log.Info(prefix + line);
                break;
            case Engine.LogLevel.Warning:
                log.Warning(prefix + line);
                break;
            default:
                log.Error(prefix + line);
                break;
        }
    });
}
