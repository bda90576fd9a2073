using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Dwell.Platform.Network;
using Dwell.Platform.Server.Wire;
using LiteNetLib;

namespace Dwell.Bench.Relay;

/// <summary>What one relay load run measured.</summary>
internal sealed record RelayFigures(
    string Scenario,
    int Clients,
    double DeliveredPerSecond,
    double Loss,
    double P50Milliseconds,
    double P99Milliseconds,
    double ServerCpuPercentOfOneCore,
    double ServerWorkingSetMiB,
    double ServerPeakWorkingSetMiB,
    double FlooderDeliveredPerSecond)
{
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"RELAY {Scenario}: {Clients} clients, delivered {DeliveredPerSecond:F0} msg/s, loss {Loss:P2}, one-way p50 {P50Milliseconds:F2} ms, p99 {P99Milliseconds:F2} ms, server CPU {ServerCpuPercentOfOneCore:F0}% of one core, server memory {ServerWorkingSetMiB:F0} MiB (peak {ServerPeakWorkingSetMiB:F0} MiB){(FlooderDeliveredPerSecond > 0 ? $", flooders' messages delivered {FlooderDeliveredPerSecond:F0} msg/s" : string.Empty)}");
}

/// <summary>
/// Load clients for the relay benchmark: LiteNetLib managers in manual mode, driven by a few threads, so
/// thousands fit in one process. Each well-behaved client sends a 60-byte unreliable message at 30 Hz to
/// its room of four; in the overload run one client per room sends ten times its budget.
/// </summary>
internal sealed class RelayLoad
{
    private const int PayloadBytes = 60;
    private const double Rate = 30;
    private const int RoomSize = 4;

    private readonly bool _roomServer;
    private readonly bool _overload;
    private readonly bool _plain;
    private readonly List<LoadClient> _clients = [];
    private long _windowStart = long.MaxValue;
    private long _windowEnd = long.MaxValue;
    private volatile bool _sending;
    private volatile bool _stop;

    /// <param name="plain">The room server with its encryption off, to measure what encryption costs.</param>
    public RelayLoad(bool roomServer, int clients, bool overload, bool plain = false)
    {
        _roomServer = roomServer;
        _overload = overload;
        _plain = plain;
        for (var i = 0; i < clients; i++)
        {
            _clients.Add(new LoadClient(this, i, overload && i % RoomSize == 0));
        }
    }

    public RelayFigures Run(string scenario, TimeSpan warmup, TimeSpan measure)
    {
        using var server = RelayServerProcess.Start(_roomServer ? (_plain ? "room-plain" : "room") : "bare");
        var threads = Math.Clamp(_clients.Count / 50, 4, 12);
        var drivers = Enumerable.Range(0, threads).Select(t => new Thread(() => Drive(t, threads)) { IsBackground = true }).ToList();
        foreach (var c in _clients)
        {
            c.Connect(server.Port);
        }

        drivers.ForEach(d => d.Start());
        try
        {
            var setup = Stopwatch.StartNew();
            while (_clients.Any(c => !c.Ready))
            {
                if (setup.Elapsed > TimeSpan.FromSeconds(15))
                {
                    throw new TimeoutException($"{_clients.Count(c => !c.Ready)} of {_clients.Count} load clients did not get into a room");
                }

                Thread.Sleep(50);
            }

            _sending = true;
            Thread.Sleep(warmup);
            var cpu0 = server.CpuTime;
            var wall = Stopwatch.StartNew();
            Volatile.Write(ref _windowStart, Stopwatch.GetTimestamp());
            Volatile.Write(ref _windowEnd, Stopwatch.GetTimestamp() + (long)(measure.TotalSeconds * Stopwatch.Frequency));
            Thread.Sleep(measure);
            var cpu = (server.CpuTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
            var memory = server.WorkingSet;
            var peak = server.PeakWorkingSet;
            _sending = false;
            Thread.Sleep(500);
            _stop = true;
            drivers.ForEach(d => d.Join());

            var sent = _clients.Where(c => !c.Flooder).Sum(c => c.SentInWindow);
            var received = _clients.Sum(c => c.ReceivedInWindow);
            var flooderReceived = _clients.Sum(c => c.FlooderReceivedInWindow);
            var latencies = _clients.SelectMany(c => c.LatenciesMicroseconds).ToArray();
            Array.Sort(latencies);
            return new RelayFigures(
                scenario,
                _clients.Count,
                received / measure.TotalSeconds,
                sent == 0 ? 1 : 1 - (received / (double)(sent * (RoomSize - 1))),
                Percentile(latencies, 0.50) / 1000.0,
                Percentile(latencies, 0.99) / 1000.0,
                cpu * 100,
                memory / (1024.0 * 1024.0),
                peak / (1024.0 * 1024.0),
                flooderReceived / measure.TotalSeconds);
        }
        finally
        {
            _stop = true;
            foreach (var c in _clients)
            {
                c.Stop();
            }
        }
    }

    private static double Percentile(int[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    private void Drive(int thread, int threads)
    {
        var mine = _clients.Where(c => c.Index % threads == thread).ToList();
        var last = Stopwatch.GetTimestamp();
        while (!_stop)
        {
            var now = Stopwatch.GetTimestamp();
            var elapsedMs = (float)((now - last) * 1000.0 / Stopwatch.Frequency);
            last = now;
            foreach (var c in mine)
            {
                c.Pump(now, elapsedMs, _sending);
            }

            Thread.Yield();
        }
    }

    private sealed class LoadClient : INetEventListener
    {
        private readonly RelayLoad _load;
        private readonly NetManager _net;
        private readonly byte[] _packet;
        private readonly long _interval;
        private readonly byte[] _signIn;
        private NetPeer? _peer;
        private long _nextSend;

        public LoadClient(RelayLoad load, int index, bool flooder)
        {
            _load = load;
            Index = index;
            Flooder = flooder;
            var layer = load._roomServer && !load._plain ? new SecureClientLayer("relay", new KnownServers(null)) : null;
            _net = new NetManager(this, layer) { IPv6Enabled = false, MtuOverride = 1200, DisconnectTimeout = 15000, AutoRecycle = true };
            var w = new WireWriter();
            var secret = new byte[32];
            BinaryPrimitives.WriteInt32LittleEndian(secret, index);
            RoomWire.WriteSignIn(w, $"Load {index}", secret);
            _signIn = w.Span.ToArray();
            _net.StartInManualMode(0);
            var header = load._roomServer ? 1 : 0;
            _packet = new byte[header + PayloadBytes];
            if (load._roomServer)
            {
                _packet[0] = RoomWire.SendToAll;
            }

            _packet[header + 12] = flooder ? (byte)1 : (byte)0;
            _interval = (long)(Stopwatch.Frequency / (Rate * (flooder ? 40 : 1)));
        }

        public int Index { get; }

        public bool Flooder { get; }

        public volatile bool Ready;

        public long SentInWindow { get; private set; }

        public long ReceivedInWindow { get; private set; }

        public long FlooderReceivedInWindow { get; private set; }

        public List<int> LatenciesMicroseconds { get; } = [];

        public void Connect(int port)
        {
            var target = new IPEndPoint(IPAddress.Loopback, port);
            if (_load._roomServer)
            {
                _peer = _net.Connect(target, RoomWire.ConnectMagic);
            }
            else
            {
                _peer = _net.Connect(target, string.Empty);
            }

            _nextSend = Stopwatch.GetTimestamp() + (Index * _interval / 97 % _interval);
        }

        public void Pump(long now, float elapsedMs, bool sending)
        {
            if (sending && Ready && _peer is not null)
            {
                var sent = false;
                while (now >= _nextSend)
                {
                    Send(now);
                    _nextSend += _interval;
                    sent = true;
                }

                if (sent)
                {
                    _net.ManualUpdate(0);
                }
            }

            _net.ManualUpdate(elapsedMs);
            _net.PollEvents();
        }

        public void Stop() => _net.Stop();

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
        {
            var data = reader.GetRemainingBytesSpan();
            if (_load._roomServer)
            {
                if (data.IsEmpty)
                {
                    return;
                }

                switch (data[0])
                {
                    case RoomWire.SignedIn:
                        {
                            var w = new WireWriter().Byte(RoomWire.QuickMatch).Byte(RoomSize - 1).Byte(RoomSize - 1).Int(1);
                            peer.Send(w.Span, DeliveryMethod.ReliableOrdered);
                            return;
                        }

                    case RoomWire.RoomConnected:
                        Ready = true;
                        return;
                    case RoomWire.Message:
                        Received(data[RoomWire.RelayHeader..]);
                        return;
                    default:
                        return;
                }
            }

            Received(data);
        }

        public void OnPeerConnected(NetPeer peer)
        {
            if (_load._roomServer)
            {
                peer.Send(_signIn, DeliveryMethod.ReliableOrdered);
            }
            else
            {
                Ready = true;
            }
        }

        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
        {
        }

        public void OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError socketError)
        {
        }

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
        {
        }

        public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
        {
        }

        public void OnMessageDelivered(NetPeer peer, object userData)
        {
        }

        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet)
        {
        }

        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
        {
        }

        private void Send(long now)
        {
            var header = _load._roomServer ? 1 : 0;
            BinaryPrimitives.WriteInt64LittleEndian(_packet.AsSpan(header), now);
            BinaryPrimitives.WriteInt32LittleEndian(_packet.AsSpan(header + 8), Index);
            _peer!.Send(_packet, DeliveryMethod.Unreliable);
            if (InWindow(now))
            {
                SentInWindow++;
            }
        }

        private void Received(ReadOnlySpan<byte> payload)
        {
            if (payload.Length < PayloadBytes)
            {
                return;
            }

            var sentAt = BinaryPrimitives.ReadInt64LittleEndian(payload);
            if (!InWindow(sentAt))
            {
                return;
            }

            if (payload[12] == 1)
            {
                FlooderReceivedInWindow++;
                return;
            }

            ReceivedInWindow++;
            LatenciesMicroseconds.Add((int)((Stopwatch.GetTimestamp() - sentAt) * 1_000_000 / Stopwatch.Frequency));
        }

        private bool InWindow(long t) => t >= Volatile.Read(ref _load._windowStart) && t < Volatile.Read(ref _load._windowEnd);
    }
}
