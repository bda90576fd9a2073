using Dwell.Cluster.Gateway;
using Dwell.Platform.Server;
using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Orleans.TestingHost;

namespace Dwell.Cluster.Tests;

/// <summary>Three silos in this process, each with a gateway node on top, shared by the tests of a class.</summary>
public sealed class ClusterFixture : IAsyncLifetime
{
    public static readonly RoomServerSettings Settings = new() { MatchFillWindowSeconds = 0.2 };

    public InProcessTestCluster Cluster { get; private set; } = null!;

    internal List<GatewayNode> Gateways { get; } = [];

    public async Task InitializeAsync()
    {
        var builder = new InProcessTestClusterBuilder(3);
        builder.ConfigureSilo((_, silo) => silo.AddRoomService(Settings));
        Cluster = builder.Build();
        await Cluster.DeployAsync();
        foreach (var silo in Cluster.Silos)
        {
            Gateways.Add(new GatewayNode(silo.ServiceProvider, Settings, ServerLog.None, () => Environment.TickCount64 / 1000.0));
        }
    }

    public async Task DisposeAsync()
    {
        foreach (var g in Gateways)
        {
            g.Dispose();
        }

        await Cluster.DisposeAsync();
    }
}
