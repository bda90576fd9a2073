/*
 * Runs a real room server on loopback and checks how it treats clients that break the protocol,
 * the names file it keeps, the avatars it serves over HTTP and the ways it is started. Several
 * tests build a NetworkRig, whose players act as well-behaved clients, and some add a
 * RawRoomClient that sends hand-built bytes to the same port. Packets take time to arrive, so
 * those tests send, run the rig with RunUntil or RunFor, and only then assert. The tests share no
 * state: each starts its own server and disposes of it at the end.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Dwell.Platform.Games;
using Dwell.Platform.Server;
using Dwell.Platform.Server.Wire;
using LiteNetLib;

namespace Dwell.Platform.Tests.Games;

/// <summary>The real server against clients that do not follow the protocol, its files and its HTTP side.</summary>
public sealed class RoomServerTests
{
    [Fact]
    public void AClientCannotSpeakForAnotherAndMalformedPacketsChangeNothing()
    {
        using var rig = new NetworkRig(0);
        // Both players sit in one full room of two, so a forged packet would have real
        // participants to reach and a real id to claim.
        var honest = RoomServiceTests.Connect(rig, 2);
        var victim = honest[1].Client.GetSelf()!.ParticipantId;

        // A raw client signs in properly; it is in no room yet.
        using var raw = new RawRoomClient(rig.Server.Port, "Mallory");
        Assert.True(raw.WaitFor(RoomWire.SignedIn));

        // Forged server packets, a relay kind with a victim's seat, junk and truncated requests: all dropped.
        byte[][] forged =
        [
            [RoomWire.Message, 1, 9, 9, 9],
            [RoomWire.SendTo, 1, 7],
            [RoomWire.SendToAll, 1, 2, 3],
            [RoomWire.QuickMatch, 1],
            [RoomWire.CreateWithInvitees, 1, 1, 0, 0, 0, 0, 200],
            [0xFF, 0, 0],
            [],
        ];
        // The QuickMatch entry ends early: the valid request further down has a kind, two byte
        // fields and an int, this one a kind and a single byte.
        foreach (var packet in forged)
        {
            raw.Send(packet, DeliveryMethod.ReliableOrdered);
        }

        // Nothing signals a dropped packet, so the rig runs for a fixed time before the absence of
        // messages counts as proof.
        rig.RunFor(0.3);
        Assert.All(honest, p => Assert.Empty(p.Listener.Messages));
        Assert.True(raw.Connected);

        // Inside a room the server stamps the raw client's own seat, whatever the payload claims.
        honest[0].Client.LeaveRoom();
        // Carries the same values as the CreateQuickGame call below, 1, 1 and variant 0; with
        // another variant the two would not be matched.
        raw.Send(new WireWriter().Byte(RoomWire.QuickMatch).Byte(1).Byte(1).Int(0).Span.ToArray(), DeliveryMethod.ReliableOrdered);
        honest[0].Client.CreateQuickGame(1, 1, 0, honest[0].Listener);
        Assert.True(
            rig.RunUntil(() => honest[0].Client.IsRoomConnected() && honest[0].Client.GetConnectedParticipants().Any(p => p.DisplayName == "Mallory")),
            string.Join("\n", rig.ServerLines));
        // The payload names the victim as text. Had the receiver taken the sender from it, the
        // Sender check below would fail.
        var claim = Encoding.ASCII.GetBytes($"from {victim}");
        raw.Send([RoomWire.SendToAll, .. claim], DeliveryMethod.ReliableOrdered);
        // A seat is an index into the participant list. In this room of two, the one not called
        // Mallory is the honest player itself, at 0 or 1.
        var honestSeat = (byte)honest[0].Client.GetConnectedParticipants().ToList().FindIndex(p => p.DisplayName != "Mallory");
        raw.Send([RoomWire.SendTo, honestSeat, .. claim], DeliveryMethod.ReliableOrdered);
        // One message comes from SendToAll and one from SendTo, so the count of two shows that
        // both valid kinds were relayed.
        Assert.True(rig.RunUntil(() => honest[0].Listener.Messages.Count == 2));
        var mallory = honest[0].Client.GetConnectedParticipants().Single(p => p.DisplayName == "Mallory").ParticipantId;
        Assert.All(honest[0].Listener.Messages, m => Assert.Equal(mallory, m.Sender));
        // The victim stayed behind in the first room and must hear nothing of the second.
        Assert.Empty(honest[1].Listener.Messages);
    }

    [Fact]
    public void OversizedMessagesFromARawClientAreDroppedWithANotice()
    {
        using var rig = new NetworkRig(0);
        var honest = rig.SignedInPlayers(1)[0];
        honest.Client.CreateQuickGame(1, 1, 5, honest.Listener);
        using var raw = new RawRoomClient(rig.Server.Port, "Bulky");
        Assert.True(raw.WaitFor(RoomWire.SignedIn));
        raw.Send(new WireWriter().Byte(RoomWire.QuickMatch).Byte(1).Byte(1).Int(5).Span.ToArray(), DeliveryMethod.ReliableOrdered);
        Assert.True(rig.RunUntil(() => honest.Client.IsRoomConnected()));
        // Each of the two packets carries one byte more than its delivery method allows.
        raw.Send([RoomWire.SendToAll, .. new byte[RoomLimits.MaxReliableBytes + 1]], DeliveryMethod.ReliableOrdered);
        raw.Send([RoomWire.SendToAll, .. new byte[RoomLimits.MaxUnreliableBytes + 1]], DeliveryMethod.Unreliable);
        // Follows the oversized reliable packet on the ordered channel, so its arrival shows that
        // the earlier one was handled and that the sender may still speak.
        raw.Send([RoomWire.SendToAll, 42], DeliveryMethod.ReliableOrdered);
        Assert.True(rig.RunUntil(() => honest.Listener.Messages.Count == 1));
        Assert.Equal([42], honest.Listener.Messages[0].Data);
        Assert.True(raw.WaitFor(RoomWire.Notice));
        Assert.True(raw.Connected);
        // The unreliable one travels apart from the ordered channel and may be read after the rest.
        Assert.True(rig.RunUntil(() => rig.Server.Counters.DroppedOversized >= 2));
        // The wait above ends at two or more; the exact check catches a packet that is counted
        // twice.
        Assert.Equal(2, rig.Server.Counters.DroppedOversized);
    }

    [Fact]
    public void NamesAreBoundInAFileThatHoldsNoSecretAndABrokenFileIsRefused()
    {
        var folder = Path.Combine(Path.GetTempPath(), "dwell-names-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "names.json");
        try
        {
            // The bytes run 0, 7, 14 up to 217 and are all different, so finding their encoded
            // form in the file could not be chance.
            var secret = Enumerable.Range(0, 32).Select(i => (byte)(i * 7)).ToArray();
            // Both rigs and the direct start below share these settings, and with them one names
            // file.
            var settings = new RoomServerSettings { Port = 0, NamesFile = path };
            // The block disposes of the rig before the file is read, so the server is finished
            // with it by then.
            using (var rig = new NetworkRig(0, settings))
            {
                var p = rig.AddPlayer("Keeper", secret);
                rig.SignIn(p);
                Assert.True(rig.RunUntil(() => p.SignedIn.HasValue));
                Assert.True(p.SignedIn);
            }

            var text = File.ReadAllText(path);
            Assert.Contains("Keeper", text, StringComparison.Ordinal);
            // Base64 depends on letter case and is searched exactly; hex may be written either
            // way, so the next check ignores case.
            Assert.DoesNotContain(Convert.ToBase64String(secret), text, StringComparison.Ordinal);
            Assert.DoesNotContain(Convert.ToHexString(secret), text, StringComparison.OrdinalIgnoreCase);

            // After a restart the binding holds: another secret is refused.
            using (var rig = new NetworkRig(0, settings))
            {
                var thief = rig.AddPlayer("Keeper", Enumerable.Repeat((byte)9, 32).ToArray());
                rig.SignIn(thief);
                Assert.True(rig.RunUntil(() => thief.SignedIn.HasValue));
                Assert.False(thief.SignedIn);
            }

            File.WriteAllText(path, "{ not json");
            // Starting must fail instead of beginning with an empty list, which would free every
            // bound name. The text compared below shows that the broken file is left as it was.
            var error = Assert.Throws<InvalidDataException>(() => RoomServer.Start(settings));
            Assert.Contains(path, error.Message, StringComparison.Ordinal);
            Assert.Equal("{ not json", File.ReadAllText(path));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task AvatarsAreServedAsPngForSignedInPlayersOnly()
    {
        using var rig = new NetworkRig(0);
        var p = rig.SignedInPlayers(1)[0];
        var url = p.Client.UserAvatarUrl;
        Assert.StartsWith($"http://127.0.0.1:{rig.Server.HttpPort}/avatars/", url, StringComparison.Ordinal);

        using var http = new HttpClient();
        var png = await http.GetByteArrayAsync(new Uri(url));
        Assert.True(Dwell.Engine.ImageSignature.IsPng(png));
        // A second request gives the same bytes, so a player's picture stays the same between
        // fetches.
        Assert.Equal(png, await http.GetByteArrayAsync(new Uri(url)));

        var root = $"http://127.0.0.1:{rig.Server.HttpPort}";
        // The first path has the shape of a player id, but no such player is signed in; the others
        // name no avatar at all. Both cases get the same 404.
        string[] refused = ["/avatars/g0000000000000000.png", "/avatars/../names.json", "/etc/passwd", "/avatars/", "/"];
        foreach (var path in refused)
        {
            using var response = await http.GetAsync(new Uri(root + path));
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }

        // The address is one that GET just served, so only the method can be the reason for the
        // refusal.
        using var post = await http.PostAsync(new Uri(url), new ByteArrayContent([1]));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
    }

    [Fact]
    public void GeneratedAvatarsAreValidPngFilesThatDifferBetweenPlayers()
    {
        var a = AvatarImage.Png("g0123456789abcdef");
        var b = AvatarImage.Png("gfedcba9876543210");
        Assert.NotEqual(a, b);
        Assert.Equal(a, AvatarImage.Png("g0123456789abcdef"));

        // Walk the chunks: each CRC holds, IHDR says 64 x 64 RGBA, the pixels inflate to the right size.
        var pos = 8;
        // Collects the compressed pixel data, which the PNG format allows to be split over several
        // IDAT chunks.
        var idat = new MemoryStream();
        var types = new List<string>();
        while (pos < a.Length)
        {
            // A chunk is a 4-byte big-endian length, a 4-byte type, the data and a 4-byte CRC. The
            // length counts the data only, while the CRC covers type and data.
            var length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(a.AsSpan(pos));
            var type = a.AsSpan(pos + 4, 4);
            var data = a.AsSpan(pos + 8, length);
            Assert.Equal(System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(a.AsSpan(pos + 8 + length)), PngEncoder.Crc(type, data));
            types.Add(Encoding.ASCII.GetString(type));
            if (types[^1] == "IHDR")
            {
                // Width 64 and height 64 as big-endian ints, then bit depth 8 and colour type 6,
                // which is RGBA.
                Assert.Equal([0, 0, 0, 64, 0, 0, 0, 64, 8, 6], data[..10].ToArray());
            }
            else if (types[^1] == "IDAT")
            {
                idat.Write(data);
            }

            // Length, type and CRC take 12 bytes besides the data: the 13-byte IHDR at 8 puts the
            // next chunk at 33.
            pos += 12 + length;
        }

        Assert.Equal(["IHDR", "IDAT", "IEND"], types);
        // Writing left the position at the end; without the rewind the decompressor would find no
        // input.
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionMode.Decompress))
        {
            z.CopyTo(inflated);
        }

        // Each row is one filter byte plus 64 pixels of 4 bytes, 257 in all, and 64 rows make
        // 16448.
        Assert.Equal(64 * ((64 * 4) + 1), inflated.Length);
    }

    [Fact]
    public void TheEmbeddedServerStartsOnlyWhenNoneAnswers()
    {
        var port = FreeUdpPort();
        Assert.False(EmbeddedRoomServer.Probe("127.0.0.1", port, TimeSpan.FromMilliseconds(200)));
        // The caller owns the returned server and must dispose of it. Null, as in the second call
        // below, means that one already answers on the port.
        using var started = EmbeddedRoomServer.EnsureRunning("127.0.0.1", port, new RoomServerSettings(), ServerLog.None);
        Assert.NotNull(started);
        Assert.Equal(port, started.Port);
        Assert.True(EmbeddedRoomServer.Probe("127.0.0.1", port, TimeSpan.FromSeconds(1)));
        Assert.Null(EmbeddedRoomServer.EnsureRunning("127.0.0.1", port, new RoomServerSettings(), ServerLog.None));
        // This address is reserved for documentation, so no server answers there, and one started
        // on this machine could not stand in for it.
        Assert.Throws<IOException>(() => EmbeddedRoomServer.EnsureRunning("192.0.2.1", port, new RoomServerSettings(), ServerLog.None));
    }

    [Fact]
    public void ASecondAppDeviceJoinsTheFirstOnesEmbeddedServer()
    {
        var address = new RoomServerAddress("127.0.0.1", FreeUdpPort());
        var names = Path.Combine(Path.GetTempPath(), $"dwell-names-{Guid.NewGuid():N}.json");
        var devices = new[] { "First Window", "Second Window" }.Select(name =>
        {
            var d = new Dwell.Engine.Device(new Dwell.Engine.DeviceOptions { Name = name });
            d.Preferences.SetString(GamesIdentity.DisplayNameKey, name);
            return d;
        }).ToList();
        var embedded = GamesServices.Install(devices[0], address, ServerLog.None, names);
        try
        {
            Assert.NotNull(embedded);
            Assert.Null(GamesServices.Install(devices[1], address, ServerLog.None, names));
            var clients = devices.Select(d => d.Services.Require<IGamesClient>()).ToList();
            var listeners = clients.Select(_ => new RecordingListener()).ToList();
            for (var i = 0; i < 2; i++)
            {
                // Copies made inside the loop give each callback its own pair. Capturing i instead
                // would read 2 once the callbacks run.
                var (client, listener) = (clients[i], listeners[i]);
                // The sign-in result is not checked here: a quick match without a sign-in reports
                // false to the listener, which the check for a single true catches.
                client.Authenticate(ok => client.CreateQuickGame(1, 1, 0, listener), silent: true);
            }

            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The limit is wall time, since the server does not run on the devices' stepped clock.
            // If it expires, the empty lists fail the check below.
            while (!listeners.All(l => l.Connected.Count > 0) && clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                Thread.Sleep(5);
                devices.ForEach(d => d.Step(1f / 60f));
            }

            Assert.All(listeners, l => Assert.Equal([true], l.Connected));
            Assert.Equal(2, embedded.PlayerCount);
        }
        finally
        {
            // Clients go first, then the server they talk to, then the file it uses. The server
            // may be null here if the first install did not start one.
            devices.ForEach(d => d.Dispose());
            embedded?.Dispose();
            File.Delete(names);
        }
    }

    [Fact]
    public void TheRoomsSimulationCountsEveryReliableMessageUnderLoss()
    {
        using var server = RoomServer.Start(new RoomServerSettings { Port = 0, HttpPort = 0 });
        var result = new Dwell.Platform.Games.Simulation.RoomsSimulation
        {
            Host = "127.0.0.1",
            Port = server.Port,
            Devices = 3,
            Loss = 0.2,
            MessagesPerDevice = 30,
        }.Run();
        Assert.True(result.Success, result.ToString());
        // Each of 3 devices sends 30 messages to 2 others, which makes 180.
        Assert.Equal(3 * 2 * 30, result.ReliableExpected);
        // The upper bound, one below the number sent, proves that loss was really at work; the
        // lower one that some messages passed.
        Assert.InRange(result.UnreliableDelivered, 1, result.UnreliableSent - 1);
    }

    [Fact]
    public void SigningInWithoutAServerFailsWithItsReason()
    {
        var log = new Dwell.Engine.CaptureLogSink();
        using var device = new Dwell.Engine.Device(new Dwell.Engine.DeviceOptions { LogSinks = [log] });
        using var client = Dwell.Platform.Games.Network.NetworkGamesClient.Create(device, new Dwell.Platform.Games.Network.NetworkClientOptions { Port = FreeUdpPort() });
        bool? result = null;
        client.Authenticate(ok => result = ok, silent: true);
        // A thousand steps of at least 10 ms give the client ten seconds or more to give up.
        for (var i = 0; i < 1000 && result is null; i++)
        {
            Thread.Sleep(10);
            device.Step(1f / 60f);
        }

        // A result that is still null fails here too, so a callback that never came is not taken
        // for a refusal.
        Assert.False(result);
        Assert.True(log.Contains("no room server answers"));
    }

    /// <summary>
    /// For tests that must know the port before any server exists; a server started on port 0 picks
    /// its own.
    /// </summary>
    private static int FreeUdpPort() => FreePorts.Udp();
}
