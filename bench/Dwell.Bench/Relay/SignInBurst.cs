/*
 * Measure starts a relay server process, brings two clients into one room, then has eight threads
 * drive the new clients through sign-in while its own thread sends timestamped messages from one
 * of the pair to the other. A BurstClient does nothing by itself: its traffic and its event
 * handlers advance only inside Pump, on the thread that calls it. Each burst client belongs to one
 * driver thread, and the outcomes are counted only after those threads have ended. The figures
 * come last, from the sorted delays and the state each client recorded.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using BenchmarkDotNet.Attributes;
using Dwell.Platform.Network;
using Dwell.Platform.Server.Wire;
using LiteNetLib;

namespace Dwell.Bench.Relay;

/// <summary>
/// Thousands of new names signing in at once on a server that keeps its names in a file, while a pair in a
/// room exchanges reliable messages: how many sign in, how long they take, and how late the pair's messages
/// are meanwhile. The per-address limit on new names is lifted for the run (all clients share loopback).
/// Figures are printed as "SIGNIN ..." lines and appended to relay-figures.txt.
/// </summary>
[Config(typeof(OneLongInvocation))]
public class SignInBurst
{
    [Params(3000)]
    public int Clients { get; set; } = 3000;

    /// <summary>"file": names kept in a file (journal and snapshot); "memory": no file, to tell the cost of storing from the rest.</summary>
    [Params("file", "memory")]
    public string Names { get; set; } = "file";

    [Benchmark]
    public void Burst() => Measure(Clients, Names == "file");

    public static void Measure(int clients, bool namesFile = true)
    {
        var folder = Directory.CreateTempSubdirectory("dwell-burst-").FullName;
        try
        {
            // Declared inside the try, so the server is disposed before the finally block deletes
            // the folder that holds its names file.
            using var server = namesFile ? RelayServerProcess.Start("room-names", Path.Combine(folder, "names.json")) : RelayServerProcess.Start("room");
            var target = new IPEndPoint(IPAddress.Loopback, server.Port);
            // The negative indexes keep the pair's secrets different from those of the burst,
            // which count up from 0.
            var pair = new[] { new BurstClient(target, "Pair A", -1), new BurstClient(target, "Pair B", -2) };
            var clock = Stopwatch.StartNew();
            // Waits for the room for at most ten seconds, then goes on in either case.
            while (!pair.All(p => p.InRoom) && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                foreach (var p in pair)
                {
                    p.Pump(quickMatch: true);
                }

                Thread.Sleep(1);
            }

            var burst = Enumerable.Range(0, clients).Select(i => new BurstClient(target, $"Burst {i}", i)).ToList();
            var drivers = Enumerable.Range(0, 8).Select(t => new Thread(() =>
            {
                // Splits the clients by index modulo 8, so no client is pumped by two threads;
                // 3000 clients make 375 for each.
                var mine = burst.Where((_, i) => i % 8 == t).ToList();
                var start = Stopwatch.StartNew();
                // A thread ends early once its clients all have an outcome. Those still at null
                // after 20 seconds are the "no answer" figure.
                while (start.Elapsed < TimeSpan.FromSeconds(20) && mine.Any(c => c.Outcome is null))
                {
                    mine.ForEach(c => c.Pump(quickMatch: false));
                    Thread.Sleep(1);
                }
            })).ToList();
            var began = clock.Elapsed;
            drivers.ForEach(d => d.Start());
            var delays = new List<double>();
            var nextPing = Stopwatch.GetTimestamp();
            while (drivers.Any(d => d.IsAlive))
            {
                if (Stopwatch.GetTimestamp() >= nextPing)
                {
                    pair[0].Ping();
                    // The next ping is due 20 ms after the previous due time, not after now, so a
                    // late pass is made up by pings on the passes that follow and the average rate
                    // holds.
                    nextPing += Stopwatch.Frequency / 50;
                }

                foreach (var p in pair)
                {
                    p.Pump(quickMatch: false);
                }

                // The queue is filled by the receive handler during the Pump just above.
                while (pair[1].Delays.TryDequeue(out var d))
                {
                    delays.Add(d);
                }

                Thread.Sleep(1);
            }

            // With nobody signed in, began stands in as the only value, so Max has something to
            // work on and the time comes out as 0.
            var took = (burst.Where(c => c.SignedInAt is not null).Select(c => c.SignedInAt!.Value).DefaultIfEmpty(began).Max() - began).TotalSeconds;
            // At picks by position and needs ascending order.
            delays.Sort();
            var line = string.Create(
                CultureInfo.InvariantCulture,
                $"SIGNIN burst ({(namesFile ? "names in a file" : "names in memory")}): {clients} new names: signed in {burst.Count(c => c.Outcome == true)} within {took:F1} s, refused {burst.Count(c => c.Outcome == false)}, no answer in 20 s {burst.Count(c => c.Outcome is null)}; the pair's reliable messages meanwhile: {delays.Count} delivered, one-way p50 {At(delays, 0.5):F1} ms, p99 {At(delays, 0.99):F1} ms, max {At(delays, 1):F1} ms");
            Console.Out.WriteLine(line);
            Directory.CreateDirectory("BenchmarkDotNet.Artifacts");
            File.AppendAllText(Path.Combine("BenchmarkDotNet.Artifacts", "relay-figures.txt"), $"{DateTime.UtcNow:u} {line}{Environment.NewLine}");
            // The driver threads have ended by now, so nothing pumps a client while it is being
            // stopped.
            burst.ForEach(c => c.Stop());
            pair[0].Stop();
            pair[1].Stop();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Takes the element at p times the count, rounded down and held to the last index. With 50
    /// delays, 0.5 gives index 25, 0.99 gives 49 (from 49.5), and 1 gives 50, which is cut to 49.
    /// An empty list gives NaN.
    /// </summary>
    private static double At(List<double> sorted, double p) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    /// <summary>A client in manual mode: connects, signs in with a name of its own, optionally joins a quick match.</summary>
    private sealed class BurstClient
    {
        /// <summary>
        /// One clock for all clients, so their sign-in times can be compared with each other.
        /// </summary>
        private static readonly Stopwatch Since = Stopwatch.StartNew();
        private readonly EventBasedNetListener _listener = new();
        private readonly NetManager _net;
        private readonly SecureClientLayer _layer = new("burst", new KnownServers(null));
        private readonly NetPeer? _peer;
        private bool _askedForMatch;
        private long _last = Stopwatch.GetTimestamp();

        public BurstClient(IPEndPoint target, string name, int index)
        {
            var w = new WireWriter();
            var secret = new byte[32];
            // The index makes each client's secret distinct, and the same on every run.
            BinaryPrimitives.WriteInt32LittleEndian(secret, index);
            secret[31] = 0xB5;
            RoomWire.WriteSignIn(w, name, secret);
            // Copied to an array because the handler sends it later, once connected, and a lambda
            // cannot capture a span.
            var signIn = w.Span.ToArray();
            _listener.PeerConnectedEvent += peer => peer.Send(signIn, DeliveryMethod.ReliableOrdered);
            // Fills in false only where no answer came first: a client that signed in and then
            // lost its connection stays true.
            _listener.PeerDisconnectedEvent += (_, _) => Outcome ??= false;
            _listener.NetworkReceiveEvent += (_, reader, _, _) =>
            {
                var data = reader.GetRemainingBytesSpan();
                if (data.IsEmpty)
                {
                    return;
                }

                switch (data[0])
                {
                    case RoomWire.SignedIn:
                        Outcome = true;
                        SignedInAt = Since.Elapsed;
                        break;
                    case RoomWire.RoomConnected:
                        InRoom = true;
                        break;
                    // The length check guarantees the eight timestamp bytes read below; shorter
                    // messages are ignored.
                    case RoomWire.Message when data.Length >= RoomWire.RelayHeader + 8:
                        var sent = BinaryPrimitives.ReadInt64LittleEndian(data[RoomWire.RelayHeader..]);
                        // Sender and receiver live in this process and read the same counter, so
                        // the one-way delay needs no clock matching.
                        Delays.Enqueue((Stopwatch.GetTimestamp() - sent) * 1000.0 / Stopwatch.Frequency);
                        break;
                }
            };
            // AutoRecycle takes the reader back after the handler returns, so the handler must not
            // keep its span.
            _net = new NetManager(_listener, _layer) { IPv6Enabled = false, MtuOverride = 1200, DisconnectTimeout = 20000, AutoRecycle = true };
            // Port 0 lets the system choose a free one. Manual mode starts no network threads,
            // which is why Pump must be called often.
            _net.StartInManualMode(0);
            _peer = _net.Connect(target, RoomWire.ConnectMagic);
        }

        /// <summary>
        /// Null until the server answers or the connection ends.
        /// </summary>
        public bool? Outcome { get; private set; }

        public TimeSpan? SignedInAt { get; private set; }

        public bool InRoom { get; private set; }

        public ConcurrentQueue<double> Delays { get; } = new();

        public void Pump(bool quickMatch)
        {
            // Asks once, and only after sign-in has succeeded.
            if (quickMatch && Outcome == true && !_askedForMatch)
            {
                _askedForMatch = true;
                _peer?.Send(new WireWriter().Byte(RoomWire.QuickMatch).Byte(1).Byte(1).Int(77).Span, DeliveryMethod.ReliableOrdered);
            }

            var now = Stopwatch.GetTimestamp();
            // Manual mode has no timer of its own, so it is told the milliseconds since the last
            // call; PollEvents then runs the handlers for what arrived.
            _net.ManualUpdate((float)((now - _last) * 1000.0 / Stopwatch.Frequency));
            _last = now;
            _net.PollEvents();
        }

        public void Ping()
        {
            // One byte of message kind, then the eight-byte send time that the other client's
            // handler subtracts from its own.
            var payload = new byte[9];
            payload[0] = RoomWire.SendToAll;
            BinaryPrimitives.WriteInt64LittleEndian(payload.AsSpan(1), Stopwatch.GetTimestamp());
            _peer?.Send(payload, DeliveryMethod.ReliableOrdered);
        }

        public void Stop()
        {
            // The manager uses the layer, so it stops before the layer is disposed.
            _net.Stop();
            _layer.Dispose();
        }
    }
}
