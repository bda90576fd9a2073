using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Dwell.Engine;
using Dwell.Platform.Games;
using Dwell.Platform.Games.Network;
using Dwell.Platform.Server;

namespace Dwell.Bench.Relay;

/// <summary>
/// One 60-byte room message from a games client to the other member of its room over the real UDP room server on
/// loopback, as the match broadcast goes: the sender's call, encryption, the server's relay, the receiver's socket
/// thread, its callback phase and its listener. The memory diagnoser counts the whole process, so the allocation
/// figure is what one message costs both clients and the server together.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ClientMessageBenchmark
{
    private readonly byte[] _message = new byte[60];
    private RoomServer _server = null!;
    private Device _sender = null!;
    private Device _receiver = null!;
    private Counter _received = null!;

    [Params(false, true)]
    public bool Reliable { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Budgets far above the benchmark's pace, which is as fast as a message can go round.
        _server = RoomServer.Start(
            new RoomServerSettings
            {
                Port = 0,
                HttpPort = 0,
                NamesFile = null,
                MatchFillWindowSeconds = 0.1,
                UnreliablePerSecond = 1e9,
                UnreliableBurst = 1e9,
                UnreliableBytesPerSecond = 1e12,
                ReliablePerSecond = 1e9,
                ReliableBurst = 1e9,
                ReliableBytesPerSecond = 1e12,
                ReliableBytesBurst = 1e12,
            },
            ServerLog.None);
        _sender = Make("sender");
        _receiver = Make("receiver");
        _received = new Counter();
        Client(_sender).Authenticate(_ => { }, silent: true);
        Client(_receiver).Authenticate(_ => { }, silent: true);
        Pump(() => Client(_sender).IsAuthenticated && Client(_receiver).IsAuthenticated);
        Client(_sender).CreateQuickGame(1, 1, 5, new Counter());
        Client(_receiver).CreateQuickGame(1, 1, 5, _received);
        Pump(() => Client(_sender).IsRoomConnected() && Client(_receiver).IsRoomConnected());
    }

    [Benchmark]
    public void Message()
    {
        var wanted = _received.Count + 1;
        Client(_sender).SendMessageToAll(Reliable, _message);

        // The wait allocates nothing of its own, so the figure is the message's.
        var start = Stopwatch.GetTimestamp();
        while (_received.Count < wanted)
        {
            if (Stopwatch.GetElapsedTime(start).TotalSeconds > 10)
            {
                throw new TimeoutException("the message did not arrive within 10 seconds");
            }

            _sender.Step(0f);
            _receiver.Step(0f);
            Thread.Yield();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _sender.Dispose();
        _receiver.Dispose();
        _server.Dispose();
    }

    private Device Make(string name)
    {
        var device = new Device(new DeviceOptions { Name = name, Clock = new RealClock(), LogSinks = [] });
        device.Preferences.SetString(GamesIdentity.DisplayNameKey, name);
        device.Services.Set<IGamesClient>(NetworkGamesClient.Create(device, new NetworkClientOptions { Host = "127.0.0.1", Port = _server.Port }));
        return device;
    }

    private static IGamesClient Client(Device d) => d.Services.Require<IGamesClient>();

    private void Pump(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 10)
            {
                throw new TimeoutException("the room did not answer within 10 seconds");
            }

            _sender.Step(0f);
            _receiver.Step(0f);
            Thread.Yield();
        }
    }

    private sealed class Counter : IRoomListener
    {
        public int Count { get; private set; }

        public void OnRoomSetupProgress(float percent)
        {
        }

        public void OnRoomConnected(bool success)
        {
        }

        public void OnLeftRoom()
        {
        }

        public void OnParticipantLeft(Participant participant)
        {
        }

        public void OnPeersConnected(string[] participantIds)
        {
        }

        public void OnPeersDisconnected(string[] participantIds)
        {
        }

        public void OnRealTimeMessageReceived(bool isReliable, string senderId, ReadOnlySpan<byte> data) => Count++;
    }
}
