/*
 * Checks that RoomServer.Start reports a port in use as one readable IOException, and that two
 * threads calling EmbeddedRoomServer.EnsureRunning together end with one server.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Dwell.Platform.Server;

namespace Dwell.Platform.Tests.Games;

/// <summary>Starting a server where a port is taken, or where another window starts one at the same moment.</summary>
public sealed class ServerStartTests
{
    [Fact]
    public void ATakenPortGivesOneClearErrorWithoutAStackTrace()
    {
        // Port 0 lets the system choose a free port, and the socket holds it until the test ends.
        using var taken = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)taken.Client.LocalEndPoint!).Port;
        var standardError = new StringWriter();
        var before = Console.Error;
        // Console.Error belongs to the whole process, so the finally block restores it; the
        // synchronized writer tolerates output from several threads.
        Console.SetError(TextWriter.Synchronized(standardError));
        IOException error;
        try
        {
            error = Assert.Throws<IOException>(() => RoomServer.Start(new RoomServerSettings { Port = port, HttpPort = 0 }));
        }
        finally
        {
            Console.SetError(before);
        }

        Assert.Contains($"127.0.0.1:{port}", error.Message, StringComparison.Ordinal);
        // Stack trace lines begin with this indented "at".
        Assert.DoesNotContain("   at ", standardError.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void TwoWindowsRacingToEmbedAServerEndWithOneServerAndNoError()
    {
        // Which thread wins depends on timing, so the race is repeated.
        for (var round = 0; round < 4; round++)
        {
            var port = FreePorts.Udp();

            var lines = new ConcurrentQueue<string>();
            var log = new ServerLog((level, line) => lines.Enqueue($"{level}: {line}"));
            // Releases both threads together, so neither has started a server before the other
            // begins.
            using var start = new Barrier(2);
            var results = new RoomServer?[2];
            var errors = new ConcurrentQueue<Exception>();
            var windows = Enumerable.Range(0, 2).Select(i => new Thread(() =>
            {
                start.SignalAndWait();
                try
                {
                    results[i] = EmbeddedRoomServer.EnsureRunning("127.0.0.1", port, new RoomServerSettings(), log);
                }
                catch (IOException ex)
                {
                    errors.Enqueue(ex);
                }
            })).ToList();
            windows.ForEach(w => w.Start());
            windows.ForEach(w => w.Join());
            try
            {
                Assert.Empty(errors);
                // The caller that starts the server gets an object, the other gets null.
                Assert.Single(results, r => r is not null);
                Assert.DoesNotContain(lines, l => l.Contains("   at ", StringComparison.Ordinal));
            }
            finally
            {
                // Runs even after a failed assertion, so no server outlives its round.
                foreach (var r in results)
                {
                    r?.Dispose();
                }
            }
        }
    }
}
