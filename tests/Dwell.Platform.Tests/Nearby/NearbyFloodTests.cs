using System.Net;
using Dwell.Platform.Nearby;
using Dwell.Platform.Nearby.Lan;
using LiteNetLib;

namespace Dwell.Platform.Tests.Nearby;

/// <summary>A host advertising while many connections open and never send their request.</summary>
public sealed class NearbyFloodTests
{
    [Fact]
    public void ARealJoinerGetsInWhileSilentConnectionsFloodThePendingSlots()
    {
        using var rig = new LanRig();
        var (host, joiner) = rig.Connectable();
        var silent = new List<LiteNetManager>();
        var connected = 0;
        try
        {
            // Forty-eight connections from twelve addresses of this machine (more than the 32 pending slots), each
            // with the right key and nothing after it. They keep trying for half a minute: a loaded machine can
            // take longer than the usual five seconds to answer all of them.
            for (var i = 0; i < 48; i++)
            {
                var listener = new EventBasedLiteNetListener();
                listener.PeerConnectedEvent += _ => Interlocked.Increment(ref connected);
                var manager = new LiteNetManager(listener) { IPv6Enabled = false, UnsyncedEvents = true, DisconnectTimeout = 30_000, MaxConnectAttempts = 60 };
                manager.Start(IPAddress.Parse($"127.0.0.{2 + (i % 12)}"), IPAddress.IPv6Any, 0);
                manager.Connect(new IPEndPoint(IPAddress.Loopback, host.Lan.LocalPort), NearbyWire.ConnectKey(host.Nearby.ServiceId));
                silent.Add(manager);
            }

            // The flood only has to outnumber the 32 pending slots; on a loaded machine a few of the 48 may not finish
            // connecting before the host has already dropped silent ones.
            Assert.True(rig.Pump(() => Volatile.Read(ref connected) >= 33, seconds: 30), $"{connected} silent connections connected");

            joiner.Request(host.Id, [42]);
            Assert.True(rig.Pump(() => host.Probe.Requests.Count == 1), host.LogText);
            host.Accept(joiner.Id, [43]);
            Assert.True(rig.Pump(() => joiner.Probe.Responses.Count == 1));
            Assert.Equal(ResponseStatus.Accepted, joiner.Probe.Responses[0].ResponseStatus);
        }
        finally
        {
            silent.ForEach(m => m.Stop());
        }
    }
}
