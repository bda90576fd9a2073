/*
 * Tests the LAN service over real sockets, at the edges that well-behaved peers do not reach: a
 * lost endpoint, malformed traffic and an address that cannot be bound. LanRig makes the endpoints
 * and pumps them until a condition holds or its limit is reached, and RawLanClient sends bytes
 * that the service itself would not. Results are read from the probes and logs.
 */
using System.Net;
using Dwell.Engine;
using Dwell.Platform.Nearby;

namespace Dwell.Platform.Tests.Nearby;

/// <summary>The LAN service's own edges: what a raw socket sends it, addresses it cannot bind, losses it sees.</summary>
public sealed class LanNearbyTests
{
    [Fact]
    public void ARequestToAnEndpointSeenLostFailsAsNotConnected()
    {
        using var rig = new LanRig();
        var (host, joiner) = rig.Connectable();
        host.Nearby.StopAdvertising();
        // The joiner must have noticed the loss before it asks, or the request would go to an
        // endpoint it still believes in.
        Assert.True(rig.Pump(() => joiner.Probe.Lost.Contains(host.Id)));

        joiner.Request(host.Id, [1]);
        Assert.True(rig.Pump(() => joiner.Probe.Responses.Count == 1));
        // Gives a second response time to turn up, so that Single below means something.
        rig.PumpFor(0.3);
        Assert.Equal(ResponseStatus.ErrorEndpointNotConnected, Assert.Single(joiner.Probe.Responses).ResponseStatus);
    }

    [Fact]
    public void MalformedPacketsAndUnknownEndpointsAreDroppedAndTheServiceGoesOn()
    {
        using var rig = new LanRig();
        var (host, joiner) = rig.Connectable();
        using var raw = new RawLanClient();
        raw.SendGarbage(host.Lan.LocalPort);
        // The broadcast address of the loopback network, so this garbage goes to the shared
        // discovery port and not to one service.
        raw.SendGarbage(rig.Port, "127.255.255.255");
        // A forged answer with an invalid endpoint id, and one for another service, straight to the discoverer.
        raw.SendDatagram(joiner.Lan.LocalPort, Platform.Nearby.Lan.NearbyWire.Answer(joiner.Nearby.ServiceId, "bad id!", "Forged"));
        raw.SendDatagram(joiner.Lan.LocalPort, Platform.Nearby.Lan.NearbyWire.Answer("other.service", "abcdef", "Foreign"));

        // Through a real transport connection: a frame of an unknown kind, a message before any request, a bad request.
        Assert.True(raw.ConnectAndSend(host.Lan.LocalPort, host.Nearby.ServiceId,
            [[0xEE, 1, 2], Platform.Nearby.Lan.NearbyWire.Data([1, 2, 3]), [1, 0, 200, 1]]), "the raw client connected");
        // Nothing is expected to happen, so there is no condition to wait for; a fixed time passes
        // before the probes are checked.
        rig.PumpFor(0.5);
        Assert.Empty(host.Probe.Requests);
        Assert.Empty(host.Probe.Messages);
        Assert.True(host.Log.Contains("malformed", LogLevel.Warning));
        Assert.DoesNotContain(joiner.Probe.Found, f => f.Name is "Forged" or "Foreign");

        // An ordinary request and accept between the same two endpoints shows that the bad packets
        // left the service working.
        joiner.Request(host.Id, [42]);
        Assert.True(rig.Pump(() => host.Probe.Requests.Count == 1));
        host.Accept(joiner.Id, [43]);
        Assert.True(rig.Pump(() => joiner.Probe.Responses.Count == 1));
        Assert.Equal(ResponseStatus.Accepted, joiner.Probe.Responses[0].ResponseStatus);
        Assert.Equal([43], joiner.Probe.Responses[0].Payload);
    }

    [Fact]
    public void AdvertisingOnADiscoveryAddressThatCannotBeBoundFailsWithAResult()
    {
        using var rig = new LanRig();
        // The address is from a block reserved for documentation, so no interface here should have
        // it and the bind fails. The copied settings change this endpoint alone.
        var unbindable = rig.Add("unbindable", rig.Settings with { DiscoveryBindAddress = IPAddress.Parse("203.0.113.7") });
        unbindable.Advertise("Room");
        // The failure comes as a result while pumping, not as an exception out of Advertise.
        Assert.True(rig.Pump(() => unbindable.Probe.AdvertisingResults.Count == 1));
        Assert.False(unbindable.Probe.AdvertisingResults[0].Succeeded);
        Assert.True(unbindable.Log.Contains("Error in StartAdvertising ()\n", LogLevel.Error));
    }
}
