using Dwell.Cluster.Gateway;
using Dwell.Platform.Server;
using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Orleans.TestingHost;

namespace Dwell.Cluster.Tests;

/// <summary>Three silos in this process, each with a gateway node on top, shared by the tests of a class.</summary>
public class ClusterFixture : IAsyncLifetime
{
    /// <summary>For clusters of their own, on the real calendar.</summary>
    public static readonly RoomServerSettings Defaults = new() { MatchFillWindowSeconds = 0.2 };

    public ClusterFixture()
        : this(new RoomServerSettings().MaxBoundNames, new RoomServerSettings().MaxRooms)
    {
    }

    /// <summary>A cluster with the usual settings but for how many names and rooms it may hold.</summary>
    protected ClusterFixture(int maxBoundNames, int maxRooms)
    {
        Settings = new RoomServerSettings
        {
            MaxBoundNames = maxBoundNames,
            MaxRooms = maxRooms,
            MatchFillWindowSeconds = 0.2,
            UnusedNameDays = 30,
            NewNamesBurstPerAddress = 4,
            NewNamesPerMinutePerAddress = 60,
            MaxPendingInvitationsPerPlayer = 2,
            Time = Calendar,
        };
    }

    /// <summary>The names' and invitations' calendar, moved by the tests.</summary>
    internal ManualCalendar Calendar { get; } = new();

    public RoomServerSettings Settings { get; }

    public InProcessTestCluster Cluster { get; private set; } = null!;

    internal List<GatewayNode> Gateways { get; } = [];

    /// <summary>What the gateways logged, each line prefixed with its gateway's index.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Lines { get; } = new();

    public async Task InitializeAsync()
    {
        var builder = new InProcessTestClusterBuilder(3);
        builder.ConfigureSilo((_, silo) => silo.AddRoomService(Settings));
        Cluster = builder.Build();
        await Cluster.DeployAsync();
        foreach (var silo in Cluster.Silos)
        {
            var index = Gateways.Count;
            var log = new ServerLog((level, line) => Lines.Enqueue($"{index} {level}: {line}"));
            Gateways.Add(new GatewayNode(silo.ServiceProvider, Settings, log, () => Calendar.Seconds));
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
