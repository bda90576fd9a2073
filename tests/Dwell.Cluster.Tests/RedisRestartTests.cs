using Dwell.Cluster.Gateway;
using Dwell.Platform.Games;
using Dwell.Platform.Server;
using Orleans.TestingHost;

namespace Dwell.Cluster.Tests;

/// <summary>Names kept in Redis outlive a restart of the whole cluster.</summary>
public sealed class RedisRestartTests
{
    private static byte[] Secret(byte b) => Enumerable.Repeat(b, GamesIdentity.SecretLength).ToArray();

    private static async Task<InProcessTestCluster> Deploy(string redis, string serviceId)
    {
        var builder = new InProcessTestClusterBuilder(2);
        builder.Options.ServiceId = serviceId;
        builder.ConfigureSilo((_, silo) => silo.AddRoomService(ClusterFixture.Defaults, redis));
        var cluster = builder.Build();
        await cluster.DeployAsync();
        return cluster;
    }

    private static GatewayNode Gateway(InProcessTestCluster cluster, int silo) =>
        new(cluster.Silos[silo].ServiceProvider, ClusterFixture.Defaults, ServerLog.None, () => Environment.TickCount64 / 1000.0);

    [RedisFact]
    public async Task A_name_stays_bound_to_its_secret_after_the_whole_cluster_restarts()
    {
        using var redis = await RedisServer.Start();
        var serviceId = "dwell-" + Guid.NewGuid().ToString("N")[..8];

        await using (var first = await Deploy(redis.Address, serviceId))
        {
            using var gateway = Gateway(first, 1);
            Assert.NotNull(await gateway.SignIn("Stayer", Secret(1), new RecordingEvents(), _ => { }));
        }

        await using var second = await Deploy(redis.Address, serviceId);
        using var again = Gateway(second, 0);
        var thief = new RecordingEvents();
        Assert.Null(await again.SignIn("Stayer", Secret(2), thief, _ => { }));
        Assert.Contains(thief.Log, l => RoomLimits.IsNameTaken(l["refused: ".Length..]));
        Assert.NotNull(await again.SignIn("stayer", Secret(1), new RecordingEvents(), _ => { }));
    }
}
