using Dwell.Cluster.Hosting;
using Dwell.Platform.Server;

namespace Dwell.Cluster.Tests;

/// <summary>
/// Three gateways in this process on localhost clustering, as `dwell server --cluster local:3` runs them, on free
/// ports. Connections time out after 10 s, not sooner: on a loaded machine a client starved for a few seconds
/// would otherwise lose its session, its rooms and what the gateway knows of its room mates.
/// </summary>
public sealed class LocalGatewaysFixture : IAsyncLifetime
{
    public IReadOnlyList<GatewayHost> Gateways { get; private set; } = [];

    public System.Collections.Concurrent.ConcurrentQueue<string> Lines { get; } = new();

    public async Task InitializeAsync()
    {
        var log = new ServerLog((level, line) => Lines.Enqueue($"{level}: {line}"));
        Gateways = await ClusterGateways.Start(
            new ClusterConfig(3, null),
            _ => new RoomServerSettings { Port = 0, HttpPort = 0, NamesFile = null, MatchFillWindowSeconds = 0.2, DisconnectTimeoutMilliseconds = 10_000, PingIntervalMilliseconds = 100 },
            log,
            "local-" + Guid.NewGuid().ToString("N")[..8]);
    }

    public async Task DisposeAsync()
    {
        foreach (var g in Gateways)
        {
            await g.DisposeAsync();
        }
    }
}
