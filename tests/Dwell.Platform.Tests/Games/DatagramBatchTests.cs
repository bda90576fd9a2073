using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Dwell.Engine;
using Dwell.Platform.Server;

namespace Dwell.Platform.Tests.Games;

/// <summary>Datagrams handed to the kernel many to a call: each reaches its client once, in order, whatever the batch's bounds.</summary>
public sealed class DatagramBatchTests
{
    private static readonly IPEndPoint Refused = new(IPAddress.Broadcast, 9);

    [Theory]
    [InlineData(1, 1, -1)]
    [InlineData(3, DatagramBatch.Capacity, -1)]
    [InlineData(7, (3 * DatagramBatch.Capacity) + 5, -1)]
    [InlineData(5, DatagramBatch.Capacity + 1, DatagramBatch.Capacity - 1)]
    [InlineData(4, 30, 0)]
    public void EveryDatagramArrivesOnceInOrderAndARefusedOneIsCountedDropped(int clients, int datagrams, int refusedAt)
    {
        // A datagram to the broadcast address on a socket not allowed to broadcast is refused by the kernel in the
        // middle of a call: the datagrams behind it must still go.
        var receivers = Enumerable.Range(0, clients).Select(_ => Receiver()).ToList();
        using var sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        sender.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var errors = new List<string>();
        var log = new ServerLog((level, line) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(line);
            }
        });
        using var batch = DatagramBatch.For(sender, log);
        Assert.NotNull(batch);

        long sent = 0, dropped = 0;
        for (var n = 0; n < datagrams; n++)
        {
            var to = n == refusedAt ? Refused : (IPEndPoint)receivers[n % clients].LocalEndPoint!;
            var length = 8 + (n % 300);
            var packet = batch.Next[..length];
            packet.Fill((byte)n);
            BinaryPrimitives.WriteInt32LittleEndian(packet, n);
            batch.Add(new DatagramBatch.Destination(to), length, messages: 2, ref sent, ref dropped);
        }

        batch.Send(ref sent, ref dropped);

        var refused = refusedAt >= 0 ? 1 : 0;
        Assert.Equal(datagrams - refused, sent);
        Assert.Equal(2 * refused, dropped);
        Assert.Equal(refused, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("Error in DatagramBatch.Send ()", e, StringComparison.Ordinal));
        for (var c = 0; c < clients; c++)
        {
            var expected = Enumerable.Range(0, datagrams).Where(n => n % clients == c && n != refusedAt).ToList();
            Assert.Equal(expected, Drain(receivers[c], expected.Count));
        }

        receivers.ForEach(r => r.Dispose());
    }

    private static Socket Receiver()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = 1 << 20, ReceiveTimeout = 5000 };
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    /// <summary>The numbers of the datagrams waiting on <paramref name="socket"/>, each checked whole; then nothing more.</summary>
    private static List<int> Drain(Socket socket, int count)
    {
        var numbers = new List<int>();
        var buffer = new byte[2048];
        for (var i = 0; i < count; i++)
        {
            var length = socket.Receive(buffer);
            var n = BinaryPrimitives.ReadInt32LittleEndian(buffer);
            Assert.Equal(8 + (n % 300), length);
            Assert.All(buffer.AsSpan(4, length - 4).ToArray(), b => Assert.Equal((byte)n, b));
            numbers.Add(n);
        }

        Assert.Equal(0, socket.Available);
        return numbers;
    }
}
