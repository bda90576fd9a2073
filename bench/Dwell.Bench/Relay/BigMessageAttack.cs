using System.Diagnostics;
using System.Globalization;
using System.Net;
using BenchmarkDotNet.Attributes;
using Dwell.Platform.Network;
using Dwell.Platform.Server.Wire;
using LiteNetLib;

namespace Dwell.Bench.Relay;

/// <summary>
/// The room server's memory while clients each send one reliable message of 60 MB (the limit is 64 KiB):
/// its working set idle, at its peak during the attack and after it, measured in the server's own process.
/// "guarded" is the server as it runs; "unguarded" holds every fragment until a message is whole, as the
/// transport does on its own. Figures are printed as "ATTACK ..." lines and appended to relay-figures.txt.
/// </summary>
[Config(typeof(OneLongInvocation))]
public class BigMessageAttack
{
    private const int Attackers = 6;
    private const int MessageBytes = 60 * 1024 * 1024;

    [Params("guarded", "unguarded")]
    public string Server { get; set; } = "guarded";

    [Benchmark]
    public void Attack() => Measure(Server);

    public static void Measure(string server)
    {
        using var process = RelayServerProcess.Start(server == "guarded" ? "room" : "room-unguarded");
        Thread.Sleep(1000);
        var idle = process.WorkingSet;
        var attackers = Enumerable.Range(0, Attackers).Select(i => new Attacker(process.Port, i)).ToList();
        var clock = Stopwatch.StartNew();
        var peak = idle;
        double? allGone = null;
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            attackers.ForEach(a => a.Pump());
            peak = Math.Max(peak, process.WorkingSet);
            if (allGone is null && attackers.All(a => a.Disconnected))
            {
                allGone = clock.Elapsed.TotalSeconds;
            }

            Thread.Sleep(20);
        }

        var during = process.WorkingSet;
        attackers.ForEach(a => a.Stop());
        Thread.Sleep(2000);
        var after = process.WorkingSet;
        var line = string.Create(
            CultureInfo.InvariantCulture,
            $"ATTACK {server}: {Attackers} clients x {MessageBytes / (1024 * 1024)} MB reliable messages: server memory idle {Mib(idle):F0} MiB, peak {Mib(peak):F0} MiB, at 10 s {Mib(during):F0} MiB, 2 s after the attackers left {Mib(after):F0} MiB; attackers disconnected {attackers.Count(a => a.Disconnected)}/{Attackers}{(allGone is { } t ? $" within {t:F1} s" : string.Empty)}");
        Console.Out.WriteLine(line);
        Directory.CreateDirectory("BenchmarkDotNet.Artifacts");
        File.AppendAllText(Path.Combine("BenchmarkDotNet.Artifacts", "relay-figures.txt"), $"{DateTime.UtcNow:u} {line}{Environment.NewLine}");
    }

    private static double Mib(long bytes) => bytes / (1024.0 * 1024.0);

    /// <summary>Signs in like the real client, then sends one huge reliable message.</summary>
    private sealed class Attacker
    {
        private readonly EventBasedNetListener _listener = new();
        private readonly NetManager _net;
        private readonly SecureClientLayer _layer = new("attack", new KnownServers(null));
        private bool _sent;

        public Attacker(int port, int index)
        {
            var w = new WireWriter();
            RoomWire.WriteSignIn(w, $"Attacker {index}", Enumerable.Repeat((byte)(index + 1), 32).ToArray());
            var signIn = w.Span.ToArray();
            _listener.PeerConnectedEvent += peer => peer.Send(signIn, DeliveryMethod.ReliableOrdered);
            _listener.NetworkReceiveEvent += (peer, reader, _, _) =>
            {
                if (!_sent && reader.AvailableBytes > 0 && reader.PeekByte() == RoomWire.SignedIn)
                {
                    _sent = true;
                    peer.Send([RoomWire.SendToAll, .. new byte[MessageBytes]], DeliveryMethod.ReliableOrdered);
                }
            };
            _listener.PeerDisconnectedEvent += (_, _) => Disconnected = true;
            _net = new NetManager(_listener, _layer) { IPv6Enabled = false, MtuOverride = 1200, DisconnectTimeout = 15000, UpdateTime = 1 };
            _net.Start();
            _net.Connect(new IPEndPoint(IPAddress.Loopback, port), RoomWire.ConnectMagic);
        }

        public bool Disconnected { get; private set; }

        public void Pump() => _net.PollEvents();

        public void Stop()
        {
            _net.Stop();
            _layer.Dispose();
        }
    }
}
