using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Dwell.Platform.Server;
using Dwell.Platform.Server.Wire;

namespace Dwell.Platform.Tests.Games;

/// <summary>What hostile datagrams cost the room server: lines written, memory held.</summary>
public sealed class FloodTests
{
    [Fact]
    public void AFloodOfBadDatagramsWritesABoundedNumberOfLines()
    {
        var serverLines = new ConcurrentQueue<string>();
        // One transport loop reads every datagram in order, so the probe's answer below comes after the whole flood.
        using var server = RoomServer.Start(new RoomServerSettings { Port = 0, HttpPort = 0, TransportLoops = 1 }, new ServerLog((_, line) => serverLines.Enqueue(line)));
        var standardError = new StringWriter();
        var before = Console.Error;
        Console.SetError(TextWriter.Synchronized(standardError));
        try
        {
            using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            var target = new IPEndPoint(IPAddress.Loopback, server.Port);
            var random = new Random(14);
            for (var i = 0; i < 20_000; i++)
            {
                // Random bytes, and random bodies behind each of the transport's packet kinds.
                var datagram = new byte[random.Next(1, 80)];
                random.NextBytes(datagram);
                if (i % 2 == 0)
                {
                    datagram[0] = (byte)(i / 2 % 32);
                }

                udp.Send(datagram, target);
            }

            // The server reads its socket in order: once the probe is answered, the flood has been handled.
            Assert.True(EmbeddedRoomServer.Probe("127.0.0.1", server.Port, TimeSpan.FromSeconds(10)));
        }
        finally
        {
            Console.SetError(before);
        }

        var lines = standardError.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length + serverLines.Count;
        Assert.True(lines <= 60, standardError.ToString() + string.Join("\n", serverLines));
    }
}
