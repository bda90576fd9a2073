/*
 * Starts real room servers on the local machine and drives them with full game clients or raw
 * packet clients, checking what an encrypted connection hides, refuses and limits. Tests built on
 * a NetworkRig move their players along with RunUntil or RunFor, while raw clients are simply
 * waited on. Player adds a device with chosen network options to a rig; SignIn runs a short-lived
 * device without one and returns its verdict and log.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Dwell.Engine;
using Dwell.Platform.Games;
using Dwell.Platform.Games.Network;
using Dwell.Platform.Server;
using Dwell.Platform.Server.Wire;
using LiteNetLib;

namespace Dwell.Platform.Tests.Games;

/// <summary>The encrypted transport against a listener on the wire, forgers with a member's address, old clients and a changed server key.</summary>
public sealed class TransportSecurityTests
{
    /// <summary>
    /// Alice's traffic passes through the tap, which records it and can then speak to the server
    /// from the address the server knows as hers. One real message is exchanged first, so a replay
    /// that got through would show up as a second one at Bob.
    /// </summary>
    [Fact]
    public void NothingSecretCrossesTheWireAndForgedOrReplayedDatagramsFromAMembersAddressAreDropped()
    {
        using var rig = new NetworkRig(0);
        var bob = rig.SignedInPlayers(1, "Bob")[0];
        using var tap = new UdpTap(rig.Server.Port);
        var secret = RandomNumberGenerator.GetBytes(GamesIdentity.SecretLength);
        var alice = Player(rig, "Alice Tapped", new NetworkClientOptions { Port = tap.Port, DisconnectTimeoutMilliseconds = 2000, PingIntervalMilliseconds = 100 }, secret);
        rig.SignIn(alice);
        // SignedIn is null until an answer comes, so this waits for either verdict and the next
        // line demands success.
        Assert.True(rig.RunUntil(() => alice.SignedIn.HasValue));
        Assert.True(alice.SignedIn, string.Join("\n", alice.Log.Lines.Select(l => l.Message)));
        foreach (var p in new[] { alice, bob })
        {
            p.Client.CreateQuickGame(1, 1, 3, p.Listener);
        }

        Assert.True(rig.RunUntil(() => alice.Client.IsRoomConnected() && bob.Client.IsRoomConnected()));
        alice.Client.SendMessageToAll(true, "hello"u8.ToArray());
        Assert.True(rig.RunUntil(() => bob.Listener.Messages.Count == 1));

        var wire = tap.ToServer.Concat(tap.ToClient).ToList();
        Assert.DoesNotContain(wire, d => d.AsSpan().IndexOf(secret) >= 0);
        Assert.DoesNotContain(wire, d => d.AsSpan().IndexOf("Alice Tapped"u8) >= 0);
        Assert.DoesNotContain(wire, d => d.AsSpan().IndexOf("hello"u8) >= 0);

        // From Alice's own address: every datagram she sent again, a tampered one, and plain packets of the transport.
        var sent = tap.ToServer.ToArray();
        // A copy, so the untouched last datagram is still replayed from sent; the copy differs by
        // one flipped bit, 20 bytes from the end.
        var tampered = sent[^1].ToArray();
        tampered[^20] ^= 0x40;
        byte[] plainUnreliable = [0, RoomWire.SendToAll, .. "forged"u8];
        byte[] plainReliable = [1, 200, 0, 0, RoomWire.SendToAll, .. "forged"u8];
        var forgedBefore = rig.Server.ForgedDatagrams;
        foreach (var datagram in sent.Append(tampered).Append(plainUnreliable).Append(plainReliable))
        {
            tap.Inject(datagram);
        }

        // Nothing is expected to happen, so there is no condition to wait for; the rig just runs
        // on to give a forged message time to arrive.
        rig.RunFor(0.5);
        Assert.Single(bob.Listener.Messages);
        // Of the sent.Length + 3 datagrams injected, at least sent.Length - 1 must be counted as
        // forged: with 30 captured, 33 go in and 29 or more must be dropped.
        Assert.True(rig.Server.ForgedDatagrams - forgedBefore >= sent.Length - 1, $"{rig.Server.ForgedDatagrams - forgedBefore} of {sent.Length + 3} dropped");
        Assert.True(alice.Client.IsRoomConnected());
    }

    /// <summary>
    /// The refusal has to reach a client that does not encrypt, so both the rejection code and its
    /// text are checked on the old client's side.
    /// </summary>
    [Fact]
    public void AClientOfThePlainProtocolIsRefusedInWordsItCanRead()
    {
        using var server = RoomServer.Start(new RoomServerSettings { Port = 0, HttpPort = 0 });
        using var old = new RawRoomClient(server.Port, "Old Timer", encrypted: false);

        Assert.True(old.WaitUntilGone());
        Assert.Equal(DisconnectReason.ConnectionRejected, old.Disconnect!.Value.Reason);
        Assert.Equal(RoomWire.OldClientRefusal, old.DisconnectReason);
        Assert.Equal(0, server.PlayerCount);
    }

    [Fact]
    public void AServerKeyIsPinnedOnFirstUseAndAChangedOneIsRefusedLoudly()
    {
        var pins = Path.Combine(Path.GetTempPath(), $"dwell-pins-{Guid.NewGuid():N}.json");
        // Chosen in advance because both servers must appear at the same address, the one the key
        // is remembered for; the first is disposed before the second binds the port.
        var port = FreePorts.Udp();

        var options = new NetworkClientOptions { Port = port, KnownServersFile = pins, DisconnectTimeoutMilliseconds = 2000 };
        try
        {
            string first;
            using (var server = RoomServer.Start(new RoomServerSettings { Port = port, HttpPort = 0 }))
            {
                first = server.Fingerprint;
                Assert.True(SignIn("Pinner One", options).SignedIn);
                // Another new device: the shared pins file is what links it to the first sign-in,
                // and an unchanged key must be accepted.
                Assert.True(SignIn("Pinner Two", options).SignedIn);
            }

            Assert.Contains(first, File.ReadAllText(pins), StringComparison.Ordinal);
            using (var impostor = RoomServer.Start(new RoomServerSettings { Port = port, HttpPort = 0 }))
            {
                var (signedIn, log) = SignIn("Pinner Three", options);
                Assert.False(signedIn);
                Assert.True(log.Contains($"WARNING: the room server at 127.0.0.1:{port} presents the key {impostor.Fingerprint}, not the key {first}"));
                Assert.Equal(0, impostor.PlayerCount);
            }
        }
        finally
        {
            File.Delete(pins);
        }
    }

    [Fact]
    public void AMessageLargerThanTheLimitIsRefusedAtItsFirstFragmentAndItsSenderDisconnected()
    {
        using var rig = new NetworkRig(0);
        var pair = rig.SignedInPlayers(2);
        foreach (var p in pair)
        {
            p.Client.CreateQuickGame(1, 1, 4, p.Listener);
        }

        Assert.True(rig.RunUntil(() => pair.All(p => p.Client.IsRoomConnected())));
        // Bulky joins no room, so the limit has to act on its connection and not on relaying to
        // members.
        using var bulky = new RawRoomClient(rig.Server.Port, "Bulky");
        Assert.True(bulky.WaitFor(RoomWire.SignedIn));

        bulky.Send([RoomWire.SendToAll, .. new byte[8 * 1024 * 1024]], DeliveryMethod.ReliableOrdered);

        Assert.True(bulky.WaitUntilGone());
        Assert.Contains("fragments", bulky.DisconnectReason, StringComparison.Ordinal);
        // The peak is bounded by what one peer may hold for the largest allowed message plus its
        // relay header, which shows that the 8 MiB were not gathered before the refusal.
        Assert.InRange(rig.Server.PeakHeldFragments, 0, Platform.Network.FragmentLimits.ForMessagesOf(RoomLimits.MaxReliableBytes + RoomWire.RelayHeader).PerPeer);
        pair[0].Client.SendMessageToAll(true, [7]);
        Assert.True(rig.RunUntil(() => pair[1].Listener.Messages.Count == 1));
    }

    [Fact]
    public void ABurstOfHandshakesBeyondWhatIsDoneInlineAllComplete()
    {
        using var server = RoomServer.Start(new RoomServerSettings { Port = 0, HttpPort = 0, NewNamesBurstPerAddress = 100 });
        // All clients are created before any is waited for, so their handshakes can overlap.
        // Secret bytes 1 to 60 set them apart, and the allowance of 100 new names covers all 60
        // coming from one address.
        var clients = Enumerable.Range(0, 60).Select(i => new RawRoomClient(server.Port, $"Burst {i}", secretByte: (byte)(i + 1))).ToList();
        try
        {
            Assert.All(clients, c => Assert.True(c.WaitFor(RoomWire.SignedIn), c.DisconnectReason));
            Assert.Equal(60, server.PlayerCount);
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }

    private static TestPlayer Player(RoomRig rig, string name, NetworkClientOptions options, byte[]? secret = null)
    {
        var log = new CaptureLogSink();
        var device = new Device(new DeviceOptions { Name = name, LogSinks = [log] });
        device.Preferences.SetString(GamesIdentity.DisplayNameKey, name);
        if (secret is not null)
        {
            device.Preferences.SetString(GamesIdentity.SecretKey, Convert.ToBase64String(secret));
        }

        var player = new TestPlayer(device, new GamesClient(device, new NetworkRoomTransport(options)), log);
        rig.Players.Add(player);
        return player;
    }

    /// <summary>One fresh device signs in with these options; the result and its log.</summary>
    private static (bool? SignedIn, CaptureLogSink Log) SignIn(string name, NetworkClientOptions options)
    {
        var log = new CaptureLogSink();
        using var device = new Device(new DeviceOptions { Name = name, LogSinks = [log] });
        device.Preferences.SetString(GamesIdentity.DisplayNameKey, name);
        using var client = new GamesClient(device, new NetworkRoomTransport(options));
        bool? result = null;
        client.Authenticate(ok => result = ok, silent: true);
        // At most 1000 passes of about 10 ms, so roughly ten seconds before giving up. A timeout
        // leaves result null, which both Assert.True and Assert.False reject, so silence cannot
        // pass for a refusal.
        for (var i = 0; i < 1000 && result is null; i++)
        {
            Thread.Sleep(10);
            device.Step(1f / 60f);
        }

        return (result, log);
    }
}
