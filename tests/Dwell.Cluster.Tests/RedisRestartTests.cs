/*
 * Runs in-process Orleans clusters against a redis-server started for each test, stops or kills
 * silos, and checks what is left for players and rooms. Deploy builds a cluster, Gateway puts a
 * gateway on a chosen silo, and RecordingEvents collects what each player is told. A whole restart
 * is two Deploy calls with the same Redis address and service id, the first cluster being disposed
 * before the second is built. Events and failure detection come in their own time, so the tests
 * poll with RecordingEvents.Until before they assert.
 */
using Dwell.Cluster.Gateway;
using Dwell.Cluster.Grains;
using Dwell.Platform.Games;
using Dwell.Platform.Server;
using Orleans;
using Orleans.Configuration;
using Orleans.TestingHost;

namespace Dwell.Cluster.Tests;

/// <summary>Names, invitations and the counts of names and rooms kept in Redis outlive the silos that held them, and a restart of the whole cluster.</summary>
public sealed class RedisRestartTests
{
    /// <summary>
    /// Equal bytes give equal secrets, so signing in again with the same number is the same player
    /// and another number is somebody else.
    /// </summary>
    private static byte[] Secret(byte b) => Enumerable.Repeat(b, GamesIdentity.SecretLength).ToArray();

    /// <summary>
    /// The service id has to stay the same across a restart, because Orleans uses it to tell one
    /// service's stored state from another's.
    /// </summary>
    private static async Task<InProcessTestCluster> Deploy(string redis, string serviceId, short silos = 2, RoomServerSettings? settings = null)
    {
        var builder = new InProcessTestClusterBuilder(silos);
        builder.Options.ServiceId = serviceId;
        builder.ConfigureSilo((_, silo) =>
        {
            silo.AddRoomService(settings ?? ClusterFixture.Defaults, redis);
            // Options delegates run in the order of registration, so this one is applied after any
            // that AddRoomService registers for the same options.
            silo.Configure<ClusterMembershipOptions>(Membership.FastFailureDetection);
        });
        var cluster = builder.Build();
        await cluster.DeployAsync();
        return cluster;
    }

    /// <summary>
    /// The silo index decides which loss takes the gateway down: it works from that silo's own
    /// service provider. Its clock is in seconds and monotonic.
    /// </summary>
    private static GatewayNode Gateway(InProcessTestCluster cluster, int silo) =>
        new(cluster.Silos[silo].ServiceProvider, ClusterFixture.Defaults, ServerLog.None, () => Environment.TickCount64 / 1000.0);

    /// <summary>
    /// Scans the server's keys for the text anywhere in the name. The text goes into a glob pattern
    /// as it is, so it must hold no wildcard characters.
    /// </summary>
    private static int StoredKeys(string redis, string containing)
    {
        using var connection = StackExchange.Redis.ConnectionMultiplexer.Connect(redis);
        return connection.GetServer(redis).Keys(pattern: $"*{containing}*").Count();
    }

    /// <summary>
    /// Two pairs are placed so that killing silo 2 takes both members of the first room but only
    /// one of the second. The count then goes 2, 1, and 0 once the last member leaves.
    /// </summary>
    [RedisFact]
    public async Task ARoomWhoseMembersWereAllOnALostSiloStopsCountingAndOneWithMembersElsewhereCountsUntilTheyLeave()
    {
        using var redis = await RedisServer.Start();
        await using var cluster = await Deploy(redis.Address, "dwell-" + Guid.NewGuid().ToString("N")[..8], silos: 3);
        var gateways = Enumerable.Range(0, 3).Select(i => Gateway(cluster, i)).ToArray();
        var players = new List<(GatewaySession Session, RecordingEvents Events)>();
        // The numbers are gateway indexes by player: Counted0, Counted1 and Counted3 sign in on
        // silo 2, Counted2 on silo 1.
        foreach (var (gateway, i) in new[] { 2, 2, 1, 2 }.Select((g, i) => (gateways[g], i)))
        {
            var events = new RecordingEvents();
            players.Add((await gateway.SignIn($"Counted{i}", Secret((byte)(i + 1)), events, _ => { }), events)!);
        }

        // Variants 21 and 22 keep the pairs apart; with one variant the four could be matched
        // across them and the layout would be lost.
        await Task.WhenAll(gateways[2].QuickMatch(players[0].Session, 1, 1, 21), gateways[2].QuickMatch(players[1].Session, 1, 1, 21));
        await Task.WhenAll(gateways[1].QuickMatch(players[2].Session, 1, 1, 22), gateways[2].QuickMatch(players[3].Session, 1, 1, 22));
        await RecordingEvents.Until(() => players.All(p => p.Events.Members is not null), "both rooms");
        // Blocks because Until takes a synchronous condition. While the cluster recovers from the
        // kill a call may fail or time out; -1 equals no expected count, so the poll simply goes
        // on.
        int Count()
        {
            try
            {
                return cluster.Client.GetGrain<IRoomCountGrain>(0).Count().GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                return -1;
            }
        }

        Assert.Equal(2, Count());

        await cluster.KillSiloAsync(cluster.Silos[2]);

        await RecordingEvents.Until(() => Count() == 1, "the room lost whole to stop counting");
        // Counted3 went with silo 2, so Counted2 is the last member of the second room. The count
        // is read next without polling, so the leave must have reached it when this task
        // completes.
        await gateways[1].SessionClosed(players[2].Session);
        Assert.Equal(0, Count());
    }

    [RedisFact]
    public async Task AFormingRoomNobodyComesBackToAfterARestartExpiresAndLeavesNothingStored()
    {
        using var redis = await RedisServer.Start();
        var serviceId = "dwell-" + Guid.NewGuid().ToString("N")[..8];
        var calendar = new ManualCalendar();
        // Both clusters get this one settings object and so the same calendar: time advanced
        // between them has passed for the second.
        var settings = new RoomServerSettings { Time = calendar, MatchFillWindowSeconds = 0.2 };
        string room;
        await using (var first = await Deploy(redis.Address, serviceId, settings: settings))
        {
            using var gateway = Gateway(first, 0);
            var host = await gateway.SignIn("Leaver", Secret(1), new RecordingEvents(), _ => { });
            var guestEvents = new RecordingEvents();
            var guest = await gateway.SignIn("Absent", Secret(2), guestEvents, _ => { });
            await gateway.CreateWithInvitees(host!, 1, 1, 0, [guest!.PlayerId]);
            await RecordingEvents.Until(() => guestEvents.Open.Length == 1, "the invitation");
            // An invitation id is "inv", the room, a hyphen and a suffix. Cutting at the last
            // hyphen keeps hyphens inside the room: "invab-cd-1" gives "ab-cd".
            room = guestEvents.Open[0]["inv".Length..guestEvents.Open[0].LastIndexOf('-')];
        }

        // Proves that the room's text does occur in stored keys; otherwise the later wait for zero
        // keys would succeed at once and show nothing.
        Assert.NotEqual(0, StoredKeys(redis.Address, room));
        // The whole invitation timeout passes while no silo is running, so the second cluster has
        // to find the overdue room from what is stored.
        calendar.Advance(TimeSpan.FromSeconds(settings.InvitationTimeoutSeconds));

        // The restarted cluster's gateway signs nobody in: the room must expire without being touched.
        await using var second = await Deploy(redis.Address, serviceId, settings: settings);
        using var again = Gateway(second, 1);
        await RecordingEvents.Until(() => StoredKeys(redis.Address, room) == 0, "the room's stored state to go");
        Assert.Equal(0, await second.Client.GetGrain<IRoomCountGrain>(0).Count());
    }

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
        // A refused sign-in returns null and gives its reason through the events, as a log line
        // that starts with "refused: ".
        Assert.Null(await again.SignIn("Stayer", Secret(2), thief, _ => { }));
        Assert.Contains(thief.Log, l => RoomLimits.IsNameTaken(l["refused: ".Length..]));
        // The lower-case spelling with the first secret gets in, so names are compared without
        // regard to case, and the refused attempt has not rebound the name.
        Assert.NotNull(await again.SignIn("stayer", Secret(1), new RecordingEvents(), _ => { }));
    }

    /// <summary>
    /// With true the gateways are disposed while the silos still run; with false the cluster goes
    /// down under them. The invitation must survive both ways.
    /// </summary>
    [RedisTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_pending_invitation_and_its_forming_room_outlive_a_restart_and_the_room_starts_once_both_are_back(bool gatewaysStopFirst)
    {
        using var redis = await RedisServer.Start();
        var serviceId = "dwell-" + Guid.NewGuid().ToString("N")[..8];
        string invitation;
        await using (var first = await Deploy(redis.Address, serviceId))
        {
            var hostGateway = Gateway(first, 0);
            var guestGateway = Gateway(first, 1);
            var host = await hostGateway.SignIn("Host", Secret(1), new RecordingEvents(), _ => { });
            var guestEvents = new RecordingEvents();
            var guest = await guestGateway.SignIn("Guest", Secret(2), guestEvents, _ => { });
            await hostGateway.CreateWithInvitees(host!, 1, 1, 4, [guest!.PlayerId]);
            await RecordingEvents.Until(() => guestEvents.Open.Length == 1, "the invitation");
            invitation = guestEvents.Open[0];
            if (gatewaysStopFirst)
            {
                hostGateway.Dispose();
                guestGateway.Dispose();
            }
        }

        await using var second = await Deploy(redis.Address, serviceId);
        // The players come back on each other's silos: Guest was on 1 and is now on 0, Host the
        // reverse. Nothing may depend on returning to the same place.
        using var a = Gateway(second, 0);
        using var b = Gateway(second, 1);
        var guestAgain = new RecordingEvents();
        var g = await a.SignIn("Guest", Secret(2), guestAgain, _ => { });
        var hostAgain = new RecordingEvents();
        var h = await b.SignIn("Host", Secret(1), hostAgain, _ => { });

        Assert.Equal([invitation], guestAgain.Open);
        Assert.Equal(("Host", 4), guestAgain.Invitations.Select(i => (i.InviterName, i.Variant)).Single());
        // The restart emptied the host's seat too, so it comes back as an invitation in which the
        // host is his own inviter.
        await RecordingEvents.Until(() => hostAgain.Open.Length == 1, "the host's own seat, offered back");
        Assert.Equal((h!.PlayerId, "Host"), hostAgain.Invitations.Select(i => (i.InviterId, i.InviterName)).Single());

        await b.AcceptInvitation(h, hostAgain.Open[0]);
        await a.AcceptInvitation(g!, invitation);
        await RecordingEvents.Until(() => hostAgain.Members is not null && guestAgain.Members is not null, "the room");
        Assert.Equal(["Host", "Guest"], guestAgain.Members!.Select(m => m.DisplayName));
        Assert.Equal((0, 1), (hostAgain.SelfSeat, guestAgain.SelfSeat));
    }

    /// <summary>
    /// Silo 1 carries the gateway of Lead and Kept, silo 2 that of Far. Killing silo 1 leaves Far's
    /// session alive while the other two must sign in elsewhere and take their seats again.
    /// </summary>
    [RedisFact]
    public async Task Members_of_a_forming_room_lost_with_their_gateway_are_offered_their_seats_where_they_sign_in_next()
    {
        using var redis = await RedisServer.Start();
        await using var cluster = await Deploy(redis.Address, "dwell-" + Guid.NewGuid().ToString("N")[..8], silos: 3);
        var gateways = Enumerable.Range(0, 3).Select(i => Gateway(cluster, i)).ToArray();
        var (lead, kept, far) = (new RecordingEvents(), new RecordingEvents(), new RecordingEvents());
        var leadSession = await gateways[1].SignIn("Lead", Secret(1), lead, _ => { });
        var keptSession = await gateways[1].SignIn("Kept", Secret(2), kept, _ => { });
        var farSession = await gateways[2].SignIn("Far", Secret(3), far, _ => { });
        await gateways[1].CreateWithInvitees(leadSession!, 2, 2, 0, [keptSession!.PlayerId, farSession!.PlayerId]);
        await RecordingEvents.Until(() => kept.Open.Length == 1 && far.Open.Length == 1, "the invitations");
        // Kept accepts before the loss, so the test covers a seat already taken as well as Far's
        // open invitation.
        await gateways[1].AcceptInvitation(keptSession, kept.Open[0]);

        await cluster.KillSiloAsync(cluster.Silos[1]);
        // A sign-in may be refused until the lost session is given up, so null is retried up to
        // 250 times with 20 ms between tries. Each try has its own events, which keeps a refusal
        // out of the record of the one that succeeds.
        async Task<(GatewaySession Session, RecordingEvents Events)> Back(GatewayNode gateway, string name, byte secret)
        {
            for (var i = 0; i < 250; i++)
            {
                var events = new RecordingEvents();
                if (await gateway.SignIn(name, Secret(secret), events, _ => { }) is { } session)
                {
                    return (session, events);
                }

                await Task.Delay(20);
            }

            throw new TimeoutException($"{name} could not sign in again");
        }

        var leadAgain = await Back(gateways[0], "Lead", 1);
        var keptAgain = await Back(gateways[2], "Kept", 2);
        await RecordingEvents.Until(() => leadAgain.Events.Open.Length == 1 && keptAgain.Events.Open.Length == 1, "the seats offered back");
        // The seat comes back under the same invitation id that Kept had accepted before.
        Assert.Equal(kept.Open, keptAgain.Events.Open);
        Assert.Equal("Lead", leadAgain.Events.Invitations.Single().InviterName);

        await gateways[0].AcceptInvitation(leadAgain.Session, leadAgain.Events.Open[0]);
        await gateways[2].AcceptInvitation(keptAgain.Session, keptAgain.Events.Open[0]);
        // Far never lost his gateway, so his first session and invitation must still work.
        await gateways[2].AcceptInvitation(farSession, far.Open[0]);
        await RecordingEvents.Until(() => new[] { leadAgain.Events, keptAgain.Events, far }.All(e => e.Members is not null), "the room");
        // The order is the creator and then the invitees as listed, and both surviving gateways
        // must report the same participant ids in it.
        Assert.Equal(["Lead", "Kept", "Far"], far.Members!.Select(m => m.DisplayName));
        Assert.Equal(far.Members!.Select(m => m.ParticipantId), leadAgain.Events.Members!.Select(m => m.ParticipantId));
    }
}
