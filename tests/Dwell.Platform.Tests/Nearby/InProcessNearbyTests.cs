/*
 * Makes the in-process network refuse requests or lose an endpoint, then checks what each side was
 * told. The rig supplies a pair that is connected or ready to connect. Each test acts, pumps or
 * steps the rig so that events are delivered, and then reads the probes that recorded them.
 */
using Dwell.Engine;
using Dwell.Platform.Nearby;

namespace Dwell.Platform.Tests.Nearby;

/// <summary>The in-process network's own faults, injected by tests (the shared behaviour is in the contract tests).</summary>
public sealed class InProcessNearbyTests
{
    [Fact]
    public void AHostThatRefusesEveryRequestRejectsEachOnceAndTheRequestLeavesNothingBehind()
    {
        using var rig = new InProcessRig();
        var (host, joiner) = rig.Connectable();
        rig.Network.RefuseRequestsTo(host.Id);
        joiner.Request(host.Id, [5]);
        rig.PumpFor(0.1);

        Assert.Equal(ResponseStatus.Rejected, Assert.Single(joiner.Probe.Responses).ResponseStatus);
        Assert.Empty(host.Probe.Requests);
        // The host never saw the request, so accepting it now must not bring the joiner a second
        // response.
        host.Accept(joiner.Id, []);
        rig.PumpFor(0.1);
        Assert.Single(joiner.Probe.Responses);
    }

    [Fact]
    public void ADroppedEndpointIsLostItsConnectionsEndAndItCanComeBack()
    {
        using var rig = new InProcessRig();
        var (host, joiner) = rig.Connected();
        var seeker = rig.Add("seeker");
        seeker.Discover();
        rig.PumpFor(0.1);
        // Still undelivered when the host vanishes, so it must be lost with it.
        joiner.Nearby.SendReliable([host.Id], [1]);
        rig.Vanish(host);
        rig.Step();

        Assert.Equal([host.Id], seeker.Probe.Lost);
        Assert.Equal([host.Id], joiner.Probe.Disconnected);
        Assert.Empty(host.Probe.Messages);
        joiner.Nearby.SendReliable([host.Id], [2]);
        Assert.True(joiner.Log.Contains("is not connected; message dropped", LogLevel.Warning));
        rig.Step();
        Assert.Empty(host.Probe.Messages);

        rig.Network.Restore(host.Id);
        host.Advertise("Room back");
        rig.Step();
        // The seeker never stopped discovering, so the return counts as a second find, and the
        // list still holds the first.
        Assert.Equal(["Room", "Room back"], seeker.Probe.Found.Select(f => f.Name));
    }
}
