/*
 * Checks that a name's binding to its secret survives the end of every gateway process, by orderly
 * stop or by kill. One Redis runs through the whole test: two gateways bind the name and end, then
 * a single new gateway with the same cluster id must refuse another secret and accept the owner's.
 */
namespace Dwell.Cluster.Tests;

/// <summary>Names kept in Redis outlive every gateway process, stopped or crashed.</summary>
public sealed class GatewayRestartTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dwell-gateways-").FullName;
    private readonly string _clusterId = "test-" + Guid.NewGuid().ToString("N")[..8];

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private Task<GatewayProcess[]> StartGateways(RedisServer redis, int count) => GatewayProcess.StartMany(redis, count, _clusterId, _folder);

    [RedisTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_name_stays_bound_to_its_secret_after_every_gateway_restarts(bool crashed)
    {
        using var redis = await RedisServer.Start();
        var first = await StartGateways(redis, 2);
        try
        {
            // The inner scope disposes the clients before any gateway ends, so no client of the
            // first round is still running in the second.
            using (var clients = new RoomClients())
            {
                var keeper = clients.Add("Keeper", first[1].Ports[0]);
                Assert.True(clients.SignIn(keeper), keeper.Why);
            }

            // After a crash of every gateway, the one that starts again must not wait on the dead ones' entries.
            foreach (var g in first)
            {
                if (crashed)
                {
                    g.Kill();
                }
                else
                {
                    await g.Stop();
                }
            }
        }
        finally
        {
            // Both processes are disposed before the next gateway starts, even when a step above
            // throws, so only Redis carries the name over.
            foreach (var g in first)
            {
                g.Dispose();
            }
        }

        using var again = (await StartGateways(redis, 1))[0];
        using var later = new RoomClients();
        // The lower-case spelling must count as the same name: with a different secret it is
        // refused as taken, not bound as a new name.
        var thief = later.Add("keeper", again.Ports[0], RoomClients.Secret("another installation"));
        Assert.False(later.SignIn(thief));
        Assert.Contains(thief.Log.Lines, l => l.Message.Contains("taken", StringComparison.Ordinal));
        var owner = later.Add("Keeper", again.Ports[0]);
        Assert.True(later.SignIn(owner), owner.Why + "\n" + again.Output);
    }
}
