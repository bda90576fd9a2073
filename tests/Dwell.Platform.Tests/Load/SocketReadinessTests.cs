/*
 * Checks SocketReadiness with real UDP sockets on loopback: sockets are added with a number as
 * token, and Wait fills an array with the tokens of those that hold a datagram and returns how
 * many there are. A wait of 0 returns at once, which lets the test look at the state between sends
 * and reads.
 */
using System.Net;
using System.Net.Sockets;
using Dwell.Platform.Load;

namespace Dwell.Platform.Tests.Load;

/// <summary>What a load loop sleeps on: the sockets that have a datagram, told by their tokens, and no others.</summary>
public sealed class SocketReadinessTests
{
    [Fact]
    public void OnlySocketsWithADatagramAreReadyUntilTheyAreRead()
    {
        using var readiness = new SocketReadiness(4);
        Assert.True(readiness.Supported);
        using var a = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        using var b = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        using var sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        a.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        b.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Assert.True(readiness.Add(a, 7));
        Assert.True(readiness.Add(b, 9));
        var ready = new int[4];

        Assert.Equal(0, readiness.Wait(0, ready));

        sender.SendTo([1, 2, 3], b.LocalEndPoint!);
        Assert.Equal(1, readiness.Wait(5_000_000, ready));
        Assert.Equal(9, ready[0]);

        // Still ready while unread; read, it sleeps again.
        Assert.Equal(1, readiness.Wait(0, ready));
        b.Receive(new byte[16]);
        Assert.Equal(0, readiness.Wait(0, ready));

        sender.SendTo([4], a.LocalEndPoint!);
        sender.SendTo([5], b.LocalEndPoint!);
        // Wait with 0 would not give the second datagram time to arrive, so both must be queued
        // before it is called.
        Assert.True(SpinWait.SpinUntil(() => a.Available > 0 && b.Available > 0, 5000));
        Assert.Equal(2, readiness.Wait(0, ready));
        // The tokens may come in either order, so they are sorted before comparing.
        Assert.Equal([7, 9], ready[..2].Order());
    }
}
