using System.Net;
using System.Net.Sockets;
using Dwell.Platform.Load;

namespace Dwell.Platform.Tests.Load;

/// <summary>How a load loop reads its clients' sockets and sends their messages: several datagrams a call, each whole and with its sender.</summary>
public sealed class SocketBatchTests
{
    [Fact]
    public void AReadTakesWhatTheSocketHoldsUpToABatchAndTellsWhereEachCameFrom()
    {
        Assert.True(SocketBatch.Supported);
        using var batch = new SocketBatch();
        using var client = Bound();
        using var server = Bound();
        using var stranger = Bound();
        var serverAddress = IPv4Address.Of((IPEndPoint)server.LocalEndPoint!);
        var clientAddress = IPv4Address.Of((IPEndPoint)client.LocalEndPoint!);

        Assert.Equal(0, batch.Read(client));

        Assert.True(SocketBatch.Send(server, [1, 2, 3], clientAddress));
        Assert.True(SocketBatch.Send(stranger, [4], clientAddress));
        Assert.True(SocketBatch.Send(server, new byte[SocketBatch.SlotBytes + 10], clientAddress));

        // A send on loopback queues the datagram at its receiver before it returns.
        Assert.True(client.Poll(5_000_000, SelectMode.SelectRead));

        Assert.Equal(3, batch.Read(client));
        Assert.Equal([1, 2, 3], batch.Datagram(0).ToArray());
        Assert.True(batch.From(0, serverAddress));
        Assert.True(batch.Whole(0));
        Assert.Equal([4], batch.Datagram(1).ToArray());
        Assert.False(batch.From(1, serverAddress));
        Assert.Equal(stranger.LocalEndPoint, batch.Source(1));

        // Larger than a slot: only its start is read, and the read says so.
        Assert.False(batch.Whole(2));
        Assert.Equal(0, batch.Read(client));

        // More than a batch waits for the next read.
        for (var i = 0; i < SocketBatch.Capacity + 3; i++)
        {
            Assert.True(SocketBatch.Send(server, [(byte)i], clientAddress));
        }

        Assert.Equal(SocketBatch.Capacity, batch.Read(client));
        Assert.Equal(SocketBatch.Capacity - 1, batch.Datagram(SocketBatch.Capacity - 1)[0]);
        Assert.Equal(3, batch.Read(client));
        Assert.Equal(SocketBatch.Capacity + 2, batch.Datagram(2)[0]);
    }

    private static Socket Bound()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }
}
