using System.Net;
using Dwell.Engine;
using Dwell.Platform.Nearby;

namespace Dwell.Platform.Tests.Nearby;

/// <summary>The LAN service between devices in this process, on loopback: the protocol, its statuses and its ends.</summary>
public sealed class LanNearbyTests
{
    [Fact]
    public void HostAnswersLongAfterTheRequestAndPayloadsTravelBothWays()
    {
        using var rig = new LanRig();
        var (host, joiner) = Connectable(rig);
        var requestPayload = Bytes(200_000, seed: 1);
        joiner.Request(host.Id, requestPayload, "Ann");
        Assert.True(rig.Pump(() => host.Probe.Requests.Count == 1));
        var request = host.Probe.Requests[0];
        Assert.Equal(joiner.Id, request.RemoteEndpoint.EndpointId);
        Assert.Equal("Ann", request.RemoteEndpoint.Name);
        Assert.Equal(requestPayload, request.Payload);

        // Longer than a transport-level handshake would wait for an answer.
        rig.PumpFor(6.5);
        Assert.Empty(joiner.Probe.Responses);

        var acceptPayload = Bytes(NearbyLimits.MaxPayloadBytes, seed: 2);
        host.Nearby.AcceptConnectionRequest(joiner.Id, acceptPayload, host.Probe);
        Assert.True(rig.Pump(() => joiner.Probe.Responses.Count == 1));
        Assert.Equal(ResponseStatus.Accepted, joiner.Probe.Responses[0].ResponseStatus);
        Assert.Equal(host.Id, joiner.Probe.Responses[0].RemoteEndpointId);
        Assert.Equal(acceptPayload, joiner.Probe.Responses[0].Payload);
        Assert.True(host.Probe.AllInDeviceFrame && joiner.Probe.AllInDeviceFrame);
    }

    [Fact]
    public void ReliableMessagesArriveInOrderBothWaysOnlyWhenTheDeviceStepsAndOversizedOnesAreRefused()
    {
        using var rig = new LanRig();
        var (host, joiner) = Connected(rig);
        var toHost = Enumerable.Range(0, 300).Select(i => Bytes(1 + (i * 997 % 20_000), seed: i)).ToList();
        var toJoiner = Enumerable.Range(0, 300).Select(i => Bytes(1 + (i * 331 % 3_000), seed: 1000 + i)).ToList();
        toHost.Add(Bytes(NearbyLimits.MaxPayloadBytes, seed: 7));
        foreach (var message in toHost)
        {
            joiner.Nearby.SendReliable([host.Id], message);
        }

        foreach (var message in toJoiner)
        {
            host.Nearby.SendReliable([joiner.Id], message);
        }

        host.Nearby.SendReliable([joiner.Id], new byte[NearbyLimits.MaxPayloadBytes + 1]);
        Assert.True(host.Log.Contains("larger than the limit", LogLevel.Error));

        Thread.Sleep(500);
        Assert.Empty(host.Probe.Messages);
        Assert.Empty(joiner.Probe.Messages);

        Assert.True(rig.Pump(() => host.Probe.Messages.Count == toHost.Count && joiner.Probe.Messages.Count == toJoiner.Count));
        Assert.Equal(toHost, host.Probe.Messages.Select(m => m.Data));
        Assert.Equal(toJoiner, joiner.Probe.Messages.Select(m => m.Data));
        Assert.All(host.Probe.Messages, m => Assert.Equal(joiner.Id, m.From));
        rig.PumpFor(0.3);
        Assert.Equal(toJoiner.Count, joiner.Probe.Messages.Count);
        Assert.True(host.Probe.AllInDeviceFrame && joiner.Probe.AllInDeviceFrame);
    }

    public static TheoryData<string, ResponseStatus> FailureCases => new()
    {
        { "second request while the first waits", ResponseStatus.ErrorAlreadyConnected },
        { "request while connected", ResponseStatus.ErrorAlreadyConnected },
        { "endpoint never discovered", ResponseStatus.ErrorEndpointNotConnected },
        { "endpoint lost before the request", ResponseStatus.ErrorEndpointNotConnected },
        { "host stops advertising before answering", ResponseStatus.Rejected },
        { "host stops everything before answering", ResponseStatus.Rejected },
        { "host disconnects the requester", ResponseStatus.Rejected },
        { "host not advertising any more", ResponseStatus.Rejected },
        { "host process gone before answering", ResponseStatus.ErrorEndpointNotConnected },
        { "no usable local address", ResponseStatus.ErrorNetworkNotConnected },
        { "payload over 1 MiB", ResponseStatus.ErrorInternal },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void EachFailureEndsTheRequestWithItsStatusExactlyOnce(string situation, ResponseStatus expected)
    {
        using var rig = new LanRig();
        var (host, joiner) = Connectable(rig);
        var payload = Bytes(100, seed: 3);
        switch (situation)
        {
            case "second request while the first waits":
                joiner.Request(host.Id, payload);
                Assert.True(rig.Pump(() => host.Probe.Requests.Count == 1));
                joiner.Request(host.Id, payload);
                break;
            case "request while connected":
                joiner.Request(host.Id, payload);
                Assert.True(rig.Pump(() => host.Probe.Requests.Count == 1));
                host.Nearby.AcceptConnectionRequest(joiner.Id, [], host.Probe);
                Assert.True(rig.Pump(() => joiner.Probe.Responses.Count == 1));
                Assert.Equal(ResponseStatus.Accepted, joiner.Probe.Responses[0].ResponseStatus);
                joiner.Probe.Responses.Clear();
                joiner.Request(host.Id, payload);
                break;
            case "endpoint never discovered":
                joiner.Request("0123456789ab", payload);
                break;
            case "endpoint lost before the request":
                host.Nearby.StopAdvertising();
                Assert.True(rig.Pump(() => joiner.Probe.Lost.Contains(host.Id)));
                joiner.Request(host.Id, payload);
                break;
            case "host stops advertising before answering":
                joiner.Request(host.Id, payload);
                Assert.True(rig.Pump(() => host.Probe.Requests.Count == 1));
                host.Nearby.StopAdvertising();
                break;
            case "host stops everything before answering":
                joiner.Request(host.Id, payload);
                Assert.True(rig.Pump(() => host.Probe.Requests.Count == 1));
                host.Nearby.StopAllConnections();
                break;
            case "host disconnects the requester":
                joiner.Request(host.Id, payload);
                Assert.True(rig.Pump(() => host.Probe.Requests.Count == 1));
                host.Nearby.DisconnectFromEndpoint(joiner.Id);
                break;
            case "host not advertising any more":
                // The joiner still knows the address (discovery stopped before the loss could be seen).
                joiner.Nearby.StopDiscovery(joiner.Nearby.ServiceId);
                host.Nearby.StopAdvertising();
                rig.PumpFor(0.3);
                joiner.Request(host.Id, payload);
                break;
            case "host process gone before answering":
                joiner.Request(host.Id, payload);
                Assert.True(rig.Pump(() => host.Probe.Requests.Count == 1));
                host.Dispose();
                break;
            case "no usable local address":
                joiner = rig.Add("offline", rig.Settings with { BindAddress = IPAddress.Parse("203.0.113.7") });
                joiner.Request(host.Id, payload);
                break;
            case "payload over 1 MiB":
                joiner.Request(host.Id, new byte[NearbyLimits.MaxPayloadBytes + 1]);
                Assert.True(joiner.Log.Contains("larger than the limit", LogLevel.Error));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(situation), situation, null);
        }

        Assert.True(rig.Pump(() => joiner.Probe.Responses.Count >= 1, seconds: 15), situation);
        rig.PumpFor(0.3);
        var response = Assert.Single(joiner.Probe.Responses);
        Assert.Equal(expected, response.ResponseStatus);
        Assert.Empty(response.Payload);
    }

    [Fact]
    public void EndpointLostAtOnceWhenTheAdvertiserStopsAndFoundAgainWhenItReturns()
    {
        using var rig = new LanRig();
        var host = rig.Add("host");
        var other = rig.Add("other");
        var joiner = rig.Add("joiner");
        host.Advertise("Room");
        other.Advertise("Other");
        joiner.Discover();
        Assert.True(rig.Pump(() => joiner.Probe.Found.Count == 2));

        host.Nearby.StopAdvertising();
        // Well inside the lost timeout: the advertiser says goodbye to the discoverers it heard.
        Assert.True(rig.Pump(() => joiner.Probe.Lost.Count == 1, seconds: 1.2));
        Assert.Equal(host.Id, joiner.Probe.Lost[0]);

        host.Advertise("Room again");
        Assert.True(rig.Pump(() => joiner.Probe.Found.Count == 3));
        Assert.Equal(("Room again", host.Id), (joiner.Probe.Found[2].Name, joiner.Probe.Found[2].EndpointId));
        rig.PumpFor(2);
        Assert.Single(joiner.Probe.Lost);
        Assert.Equal(3, joiner.Probe.Found.Count);
    }

    [Fact]
    public void ADurationEndsAdvertisingAndDiscoveryByItself()
    {
        using var rig = new LanRig();
        var host = rig.Add("host");
        var joiner = rig.Add("joiner");
        var late = rig.Add("late");
        host.Nearby.StartAdvertising("Short", [], TimeSpan.FromSeconds(1), host.Probe.OnAdvertisingResult, host.Probe.OnRequest);
        joiner.Discover();
        late.Nearby.StartDiscovery(late.Nearby.ServiceId, TimeSpan.FromSeconds(0.5), late.Probe);
        Assert.True(rig.Pump(() => joiner.Probe.Found.Count == 1 && late.Probe.Found.Count == 1));
        Assert.True(rig.Pump(() => joiner.Probe.Lost.Count == 1, seconds: 5));
        Assert.Empty(late.Probe.Lost);

        host.Advertise("Long");
        Assert.True(rig.Pump(() => joiner.Probe.Found.Count == 2));
        rig.PumpFor(0.5);
        Assert.Single(late.Probe.Found);
    }

    [Fact]
    public void RemoteDisconnectionIsReportedOnBothSides()
    {
        using var rig = new LanRig();
        var (host, joiner) = Connected(rig);
        var second = rig.Add("second");
        second.Discover();
        Assert.True(rig.Pump(() => second.Probe.Found.Count == 1));
        second.Request(host.Id, []);
        Assert.True(rig.Pump(() => host.Probe.Requests.Count == 2));
        host.Nearby.AcceptConnectionRequest(second.Id, [], host.Probe);
        Assert.True(rig.Pump(() => second.Probe.Responses.Count == 1));

        joiner.Nearby.DisconnectFromEndpoint(host.Id);
        host.Nearby.DisconnectFromEndpoint(second.Id);
        Assert.True(rig.Pump(() => host.Probe.Disconnected.Count == 1 && second.Probe.Disconnected.Count == 1));
        Assert.Equal([joiner.Id], host.Probe.Disconnected);
        Assert.Equal([host.Id], second.Probe.Disconnected);
        Assert.Empty(joiner.Probe.Disconnected);

        host.Nearby.SendReliable([joiner.Id, second.Id], [1, 2, 3]);
        Assert.True(host.Log.Contains("is not connected; message dropped", LogLevel.Warning));
        rig.PumpFor(0.3);
        Assert.Empty(joiner.Probe.Messages);
        Assert.Empty(second.Probe.Messages);
    }

    [Fact]
    public void AJoinerThatDisconnectsCanAskAgainAtOnceAndIsAcceptedAgain()
    {
        using var rig = new LanRig();
        var (host, joiner) = Connected(rig);
        for (var round = 1; round <= 3; round++)
        {
            joiner.Nearby.DisconnectFromEndpoint(host.Id);
            joiner.Request(host.Id, [(byte)round]);
            Assert.True(rig.Pump(() => host.Probe.Requests.Count == round + 1), $"round {round}\n{host.LogText}\n{joiner.LogText}");
            Assert.Equal([(byte)round], host.Probe.Requests[^1].Payload);
            host.Nearby.AcceptConnectionRequest(joiner.Id, [(byte)(round + 10)], host.Probe);
            Assert.True(rig.Pump(() => joiner.Probe.Responses.Count == round + 1));
            Assert.Equal(ResponseStatus.Accepted, joiner.Probe.Responses[^1].ResponseStatus);
            Assert.Equal([(byte)(round + 10)], joiner.Probe.Responses[^1].Payload);
        }

        joiner.Nearby.SendReliable([host.Id], [7]);
        Assert.True(rig.Pump(() => host.Probe.Messages.Count == 1));
        Assert.Equal(3, host.Probe.Disconnected.Count);
    }

    [Fact]
    public void StopAllEndsConnectionsRequestsAdvertisingAndDiscovery()
    {
        using var rig = new LanRig();
        var (host, joiner) = Connected(rig);
        var waiting = rig.Add("waiting");
        var elsewhere = rig.Add("elsewhere");
        waiting.Discover();
        host.Discover();
        elsewhere.Advertise("Elsewhere");
        Assert.True(rig.Pump(() => waiting.Probe.Found.Any(f => f.EndpointId == host.Id) && host.Probe.Found.Count == 1));
        waiting.Request(host.Id, [9]);
        Assert.True(rig.Pump(() => host.Probe.Requests.Count == 2));
        var hostCallbacks = host.Probe.Count;

        host.Nearby.StopAllConnections();
        Assert.True(rig.Pump(() =>
            joiner.Probe.Disconnected.Contains(host.Id) && waiting.Probe.Responses.Count == 1 &&
            joiner.Probe.Lost.Contains(host.Id) && waiting.Probe.Lost.Contains(host.Id)));
        Assert.Equal(ResponseStatus.Rejected, waiting.Probe.Responses[0].ResponseStatus);

        // Nothing reaches the host any more: no messages, no requests, no discovery events.
        joiner.Nearby.SendReliable([host.Id], [1]);
        elsewhere.Nearby.StopAdvertising();
        rig.PumpFor(1);
        Assert.Equal(hostCallbacks, host.Probe.Count);
        Assert.DoesNotContain(joiner.Probe.Found.Skip(1), f => f.EndpointId == host.Id);
    }

    [Fact]
    public void MalformedPacketsAndUnknownEndpointsAreDroppedAndTheServiceGoesOn()
    {
        using var rig = new LanRig();
        var (host, joiner) = Connectable(rig);
        using var raw = new RawLanClient();
        raw.SendGarbage(host.Nearby.LocalPort);
        raw.SendGarbage(rig.Port, "127.255.255.255");
        // A forged answer with an invalid endpoint id, and one for another service, straight to the discoverer.
        raw.SendDatagram(joiner.Nearby.LocalPort, Platform.Nearby.Lan.NearbyWire.Answer(joiner.Nearby.ServiceId, "bad id!", "Forged"));
        raw.SendDatagram(joiner.Nearby.LocalPort, Platform.Nearby.Lan.NearbyWire.Answer("other.service", "abcdef", "Foreign"));

        // Through a real transport connection: a frame of an unknown kind, a message before any request, a bad request.
        Assert.True(raw.ConnectAndSend(host.Nearby.LocalPort, host.Nearby.ServiceId,
            [[0xEE, 1, 2], Platform.Nearby.Lan.NearbyWire.Data([1, 2, 3]), [1, 0, 200, 1]]), "the raw client connected");
        rig.PumpFor(0.5);
        Assert.Empty(host.Probe.Requests);
        Assert.Empty(host.Probe.Messages);
        Assert.True(host.Log.Contains("malformed", LogLevel.Warning));
        Assert.DoesNotContain(joiner.Probe.Found, f => f.Name is "Forged" or "Foreign");

        joiner.Request(host.Id, [42]);
        Assert.True(rig.Pump(() => host.Probe.Requests.Count == 1));
        host.Nearby.AcceptConnectionRequest(joiner.Id, [43], host.Probe);
        Assert.True(rig.Pump(() => joiner.Probe.Responses.Count == 1));
        Assert.Equal(ResponseStatus.Accepted, joiner.Probe.Responses[0].ResponseStatus);
        Assert.Equal([43], joiner.Probe.Responses[0].Payload);
    }

    [Fact]
    public void AdvertisingWithABadNameOrABusyPortFailsWithAResult()
    {
        using var rig = new LanRig();
        var host = rig.Add("host");
        host.Advertise(new string('r', NearbyLimits.MaxNameLength + 1));
        var unbindable = rig.Add("unbindable", rig.Settings with { DiscoveryBindAddress = IPAddress.Parse("203.0.113.7") });
        unbindable.Advertise("Room");
        Assert.True(rig.Pump(() => host.Probe.AdvertisingResults.Count == 1 && unbindable.Probe.AdvertisingResults.Count == 1));
        Assert.False(host.Probe.AdvertisingResults[0].Succeeded);
        Assert.False(unbindable.Probe.AdvertisingResults[0].Succeeded);
        Assert.True(unbindable.Log.Contains("Error in StartAdvertising ()\n", LogLevel.Error));
    }

    /// <summary>A host advertising "Room" and a joiner that has found it.</summary>
    private static (LanPeer Host, LanPeer Joiner) Connectable(LanRig rig)
    {
        var host = rig.Add("host");
        var joiner = rig.Add("joiner");
        host.Advertise("Room");
        joiner.Discover();
        Assert.True(rig.Pump(() => joiner.Probe.Found.Count == 1 && host.Probe.AdvertisingResults.Count == 1));
        Assert.True(host.Probe.AdvertisingResults[0].Succeeded);
        Assert.Equal(("Room", host.Id, host.Nearby.ServiceId), (joiner.Probe.Found[0].Name, joiner.Probe.Found[0].EndpointId, joiner.Probe.Found[0].ServiceId));
        return (host, joiner);
    }

    private static (LanPeer Host, LanPeer Joiner) Connected(LanRig rig)
    {
        var (host, joiner) = Connectable(rig);
        joiner.Request(host.Id, []);
        Assert.True(rig.Pump(() => host.Probe.Requests.Count == 1));
        host.Nearby.AcceptConnectionRequest(joiner.Id, [], host.Probe);
        Assert.True(rig.Pump(() => joiner.Probe.Responses.Count == 1));
        Assert.Equal(ResponseStatus.Accepted, joiner.Probe.Responses[0].ResponseStatus);
        return (host, joiner);
    }

    internal static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
