/*
 * Kills one of three gateway processes and checks, through real clients, that the others notice
 * and carry on. The test starts a Redis and the gateways, puts one client on each, matches them
 * into a room and kills the third process. It then times the disconnect at the two survivors,
 * sends a message between them, and signs the lost player in through another gateway.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Dwell.Cluster.Tests;

/// <summary>Gateways as real `dwell server --cluster redis://...` processes sharing a Redis of the test's own.</summary>
public sealed class GatewayProcessTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dwell-gateways-").FullName;
    /// <summary>
    /// Eight hex digits of a new GUID give each test its own cluster id, which all its gateway
    /// processes must share to find one another.
    /// </summary>
    private readonly string _clusterId = "test-" + Guid.NewGuid().ToString("N")[..8];

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private Task<GatewayProcess[]> StartGateways(RedisServer redis, int count) => GatewayProcess.StartMany(redis, count, _clusterId, _folder);

    [RedisFact]
    public async Task AKilledGatewayTakesItsSeatsWithinFiveSecondsAndItsClientSignsInAgainOnAnother()
    {
        using var redis = await RedisServer.Start();
        var gateways = await StartGateways(redis, 3);
        try
        {
            using var clients = new RoomClients();
            var members = gateways.Select((g, i) => clients.Add($"Survivor {i}", g.Ports[0])).ToArray();
            Assert.True(clients.SignIn(members), string.Join("\n", members.Select(m => m.Why)));
            clients.Match(7, members);
            var lost = members[2];
            var lostId = lost.ParticipantId;

            gateways[2].Kill();
            var killed = Stopwatch.GetTimestamp();
            // RunUntil stops after 5 s by itself; the measured time is checked again below,
            // counted from just after the kill.
            Assert.True(
                clients.RunUntil(() => members[..2].All(m => m.Listener.PeersDisconnected.Contains(lostId)), 5),
                $"the peers did not hear of the lost gateway in 5 s\n{gateways[0].Output}");
            var heard = Stopwatch.GetElapsedTime(killed).TotalSeconds;
            output.WriteLine($"the peers heard of the lost gateway after {heard:F2} s");
            Assert.InRange(heard, 0, 5);

            // The survivors' relay goes on; the lost player comes back through another gateway under its name.
            members[0].Client.SendMessageToAll(true, [1]);
            Assert.True(clients.RunUntil(() => members[1].Listener.Messages.Count == 1));
            // The old client leaves the set before a second one takes the same name.
            clients.Remove(lost);
            var back = clients.Add("Survivor 2", gateways[1].Ports[0]);
            // Sign-in is repeated for up to 10 s, so a refusal while the cluster still counts the
            // name as held is not final.
            Assert.True(clients.RunUntil(() => clients.SignIn(back), 10), back.Why + "\n" + gateways[1].Output);
        }
        finally
        {
            foreach (var g in gateways)
            {
                g.Dispose();
            }
        }
    }
}
