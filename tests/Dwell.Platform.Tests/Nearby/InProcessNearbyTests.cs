using Dwell.Engine;
using Dwell.Platform.Nearby;
using Dwell.Platform.Nearby.InProcess;

namespace Dwell.Platform.Tests.Nearby;

/// <summary>The in-process nearby network: same contract as the LAN one, stepped with manual clocks, and its injected faults.</summary>
public sealed class InProcessNearbyTests : IDisposable
{
    private readonly InProcessNearbyNetwork _network = new();
    private readonly List<Device> _devices = [];
    private readonly List<CaptureLogSink> _logs = [];

    [Fact]
    public void DiscoveryReportsRoomsFoundAndLostOnlyInTheDeviceFrameAndNothingAfterItStops()
    {
        var (alpha, _) = Add("alpha");
        var (beta, _) = Add("beta");
        var (seeker, seen) = Add("seeker");
        Advertise(alpha, "Alpha");
        seeker.StartDiscovery(seeker.ServiceId, TimeSpan.Zero, seen);
        Advertise(beta, "Beta");
        Assert.Equal(0, seen.Count);

        Step();
        Assert.Equal([("Alpha", alpha.LocalEndpointId), ("Beta", beta.LocalEndpointId)], seen.Found.Select(f => (f.Name, f.EndpointId)));
        alpha.StopAdvertising();
        Step();
        Assert.Equal([alpha.LocalEndpointId], seen.Lost);

        seeker.StopDiscovery(seeker.ServiceId);
        beta.StopAdvertising();
        Advertise(alpha, "Alpha again");
        Step();
        Assert.Equal(2, seen.Found.Count);
        Assert.Single(seen.Lost);
        Assert.True(seen.AllInDeviceFrame);
    }

    [Fact]
    public void RequestAndAcceptCarryPayloadsBothWaysAndMessagesKeepTheirOrder()
    {
        var (host, hostSeen) = Add("host");
        var (joiner, joinerSeen) = Add("joiner");
        Advertise(host, "Room", hostSeen);
        joiner.SendConnectionRequest("Ann", host.LocalEndpointId, [1, 2, 3], joinerSeen.OnResponse, joinerSeen);
        Step();
        var request = Assert.Single(hostSeen.Requests);
        Assert.Equal((joiner.LocalEndpointId, "Ann"), (request.RemoteEndpoint.EndpointId, request.RemoteEndpoint.Name));
        Assert.Equal([1, 2, 3], request.Payload);

        Step(100);
        Assert.Empty(joinerSeen.Responses);
        host.AcceptConnectionRequest(joiner.LocalEndpointId, [9, 8], hostSeen);
        for (var i = 0; i < 20; i++)
        {
            host.SendReliable([joiner.LocalEndpointId], [(byte)i]);
            joiner.SendReliable([host.LocalEndpointId], [(byte)(100 + i)]);
        }

        Step();
        Assert.Equal(ResponseStatus.Accepted, Assert.Single(joinerSeen.Responses).ResponseStatus);
        Assert.Equal([9, 8], joinerSeen.Responses[0].Payload);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => (byte)i), joinerSeen.Messages.Select(m => m.Data.Single()));
        Assert.Equal(Enumerable.Range(100, 20).Select(i => (byte)i), hostSeen.Messages.Select(m => m.Data.Single()));
        Assert.All(hostSeen.Messages, m => Assert.Equal(joiner.LocalEndpointId, m.From));
    }

    public static TheoryData<string, ResponseStatus> Cases => new()
    {
        { "accepted", ResponseStatus.Accepted },
        { "host refuses every request", ResponseStatus.Rejected },
        { "host stops advertising before answering", ResponseStatus.Rejected },
        { "host not advertising", ResponseStatus.Rejected },
        { "unknown endpoint", ResponseStatus.ErrorEndpointNotConnected },
        { "host dropped before answering", ResponseStatus.ErrorEndpointNotConnected },
        { "requester offline", ResponseStatus.ErrorNetworkNotConnected },
        { "a request already waits", ResponseStatus.ErrorAlreadyConnected },
        { "already connected", ResponseStatus.ErrorAlreadyConnected },
        { "payload over 1 MiB", ResponseStatus.ErrorInternal },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryRequestGetsExactlyOneResponseWithTheStatusOfWhatHappened(string situation, ResponseStatus expected)
    {
        var (host, hostSeen) = Add("host");
        var (joiner, joinerSeen) = Add("joiner");
        Advertise(host, "Room", hostSeen);
        Step();
        void Ask(byte[]? payload = null) =>
            joiner.SendConnectionRequest("Ann", host.LocalEndpointId, payload ?? [5], joinerSeen.OnResponse, joinerSeen);

        switch (situation)
        {
            case "accepted":
                Ask();
                Step();
                host.AcceptConnectionRequest(joiner.LocalEndpointId, [], hostSeen);
                break;
            case "host refuses every request":
                _network.RefuseRequestsTo(host.LocalEndpointId);
                Ask();
                break;
            case "host stops advertising before answering":
                Ask();
                Step();
                host.StopAdvertising();
                break;
            case "host not advertising":
                host.StopAdvertising();
                Ask();
                break;
            case "unknown endpoint":
                joiner.SendConnectionRequest("Ann", "nobody", [5], joinerSeen.OnResponse, joinerSeen);
                break;
            case "host dropped before answering":
                Ask();
                Step();
                _network.DropEndpoint(host.LocalEndpointId);
                break;
            case "requester offline":
                _network.SetOffline(joiner.LocalEndpointId);
                Ask();
                break;
            case "a request already waits":
                Ask();
                Step();
                Ask();
                break;
            case "already connected":
                Ask();
                Step();
                host.AcceptConnectionRequest(joiner.LocalEndpointId, [], hostSeen);
                Step();
                joinerSeen.Responses.Clear();
                Ask();
                break;
            case "payload over 1 MiB":
                Ask(new byte[NearbyLimits.MaxPayloadBytes + 1]);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(situation), situation, null);
        }

        Step(3);
        var response = Assert.Single(joinerSeen.Responses);
        Assert.Equal(expected, response.ResponseStatus);
        Assert.Equal(situation == "unknown endpoint" ? "nobody" : host.LocalEndpointId, response.RemoteEndpointId);
        if (expected != ResponseStatus.Accepted && situation is not ("a request already waits" or "already connected"))
        {
            // A request that failed leaves nothing behind: the host sees nothing more, and asking again is possible.
            host.AcceptConnectionRequest(joiner.LocalEndpointId, [], hostSeen);
            Step();
            Assert.Single(joinerSeen.Responses);
        }
    }

    [Fact]
    public void ADroppedEndpointIsLostItsConnectionsEndAndItCanComeBack()
    {
        var (host, hostSeen) = Add("host");
        var (joiner, joinerSeen) = Add("joiner");
        var (seeker, seekerSeen) = Add("seeker");
        Advertise(host, "Room", hostSeen);
        seeker.StartDiscovery(seeker.ServiceId, TimeSpan.Zero, seekerSeen);
        joiner.SendConnectionRequest("Ann", host.LocalEndpointId, [], joinerSeen.OnResponse, joinerSeen);
        Step();
        host.AcceptConnectionRequest(joiner.LocalEndpointId, [], hostSeen);
        joiner.SendReliable([host.LocalEndpointId], [1]);
        _network.DropEndpoint(host.LocalEndpointId);
        Step();

        Assert.Equal([host.LocalEndpointId], seekerSeen.Lost);
        Assert.Equal([host.LocalEndpointId], joinerSeen.Disconnected);
        Assert.Empty(hostSeen.Messages);
        joiner.SendReliable([host.LocalEndpointId], [2]);
        Assert.True(_logs[1].Contains("is not connected; message dropped", LogLevel.Warning));
        Step();
        Assert.Empty(hostSeen.Messages);

        _network.Restore(host.LocalEndpointId);
        Advertise(host, "Room back", hostSeen);
        Step();
        Assert.Equal(["Room", "Room back"], seekerSeen.Found.Select(f => f.Name));
    }

    [Fact]
    public void DurationsEndAdvertisingAndDiscoveryOnTheDeviceClock()
    {
        var (host, _) = Add("host");
        var (seeker, seekerSeen) = Add("seeker");
        var (brief, briefSeen) = Add("brief");
        host.StartAdvertising("Short", [], TimeSpan.FromSeconds(1), _ => { }, _ => { });
        seeker.StartDiscovery(seeker.ServiceId, TimeSpan.Zero, seekerSeen);
        brief.StartDiscovery(brief.ServiceId, TimeSpan.FromSeconds(0.5), briefSeen);
        Step(40);
        Assert.Single(seekerSeen.Found);
        Assert.Single(briefSeen.Found);
        Assert.Empty(seekerSeen.Lost);

        Step(30);
        Assert.Equal([host.LocalEndpointId], seekerSeen.Lost);
        Assert.Empty(briefSeen.Lost);
        Advertise(host, "Again");
        Step();
        Assert.Equal(2, seekerSeen.Found.Count);
        Assert.Single(briefSeen.Found);
    }

    [Fact]
    public void StopAllEndsConnectionsRequestsAdvertisingAndDiscovery()
    {
        var (host, hostSeen) = Add("host");
        var (joiner, joinerSeen) = Add("joiner");
        var (waiting, waitingSeen) = Add("waiting");
        var (other, _) = Add("other");
        Advertise(host, "Room", hostSeen);
        host.StartDiscovery(host.ServiceId, TimeSpan.Zero, hostSeen);
        joiner.StartDiscovery(joiner.ServiceId, TimeSpan.Zero, joinerSeen);
        joiner.SendConnectionRequest("Ann", host.LocalEndpointId, [], joinerSeen.OnResponse, joinerSeen);
        waiting.SendConnectionRequest("Bob", host.LocalEndpointId, [], waitingSeen.OnResponse, waitingSeen);
        Step();
        host.AcceptConnectionRequest(joiner.LocalEndpointId, [], hostSeen);
        Step();
        var before = hostSeen.Count;

        host.StopAllConnections();
        joiner.SendReliable([host.LocalEndpointId], [1]);
        Advertise(other, "Other");
        Step();
        Assert.Equal([host.LocalEndpointId], joinerSeen.Disconnected);
        Assert.Equal([host.LocalEndpointId], joinerSeen.Lost);
        Assert.Equal(ResponseStatus.Rejected, Assert.Single(waitingSeen.Responses).ResponseStatus);
        Assert.Equal(before, hostSeen.Count);
    }

    public void Dispose()
    {
        foreach (var device in _devices)
        {
            device.Dispose();
        }
    }

    private (InProcessNearbyConnections Client, NearbyProbe Probe) Add(string name)
    {
        var log = new CaptureLogSink();
        var device = new Device(new DeviceOptions { Name = name, LogTag = name, LogSinks = [log] });
        _devices.Add(device);
        _logs.Add(log);
        var client = _network.CreateClient(device);
        device.Services.Set<INearbyConnections>(client);
        return (client, new NearbyProbe(device));
    }

    private static void Advertise(InProcessNearbyConnections host, string room, NearbyProbe? probe = null) =>
        host.StartAdvertising(room, [host.AppBundleId], TimeSpan.Zero, probe is null ? _ => { }
    : probe.OnAdvertisingResult, probe is null ? _ => { }
    : probe.OnRequest);

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            foreach (var device in _devices)
            {
                device.Step(1f / 60f);
            }
        }
    }
}
