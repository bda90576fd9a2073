using System.Buffers.Binary;
using Dwell.Engine;
using Dwell.Platform.Server;
using Dwell.Platform.Server.Wire;
using LiteNetLib;

namespace Dwell.Platform.Tests.Games;

/// <summary>A server whose clients are spread over several transport loops: what the rooms' members see when they sit on different ones.</summary>
public sealed class TransportLoopTests
{
    private const int Loops = 4;

    [Fact]
    public void MembersOnDifferentLoopsGetEveryMessageOnceInOrderStampedWithTheSender()
    {
        // Three rooms at once, each with a member on every loop, so the loops relay for all of them at the same time.
        using var room = new SpreadRoom(rooms: 3);
        var other = room.Rooms.Skip(1).SelectMany(r => r).ToList();

        // Every member sends, interleaved: reliable messages to all, reliable ones to the next seat and unreliable
        // ones to all. A payload carries the sender's seat as it knows it and its running number of that kind.
        const int Rounds = 60;
        var threads = room.Members.Concat(other).Select((member, i) => (member, seat: i % Loops)).Select(m => new Thread(() =>
        {
            var (member, seat) = m;
            for (var k = 0; k < Rounds; k++)
            {
                member.Send([RoomWire.SendToAll, .. Payload(seat, Reliable, 2 * k)], DeliveryMethod.ReliableOrdered);
                member.Send([RoomWire.SendTo, (byte)((seat + 1) % Loops), .. Payload(seat, Reliable, (2 * k) + 1)], DeliveryMethod.ReliableOrdered);
                if (k < 40)
                {
                    member.Send([RoomWire.SendToAll, .. Payload(seat, Unreliable, k)], DeliveryMethod.Unreliable);
                }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        // Each member hears, from each other seat, its broadcasts and (from the seat before it) its directed messages.
        int Expected(int to, int from) => Rounds + (from == (to + Loops - 1) % Loops ? Rounds : 0);
        Assert.True(
            SpreadRoom.WaitUntil(() => Enumerable.Range(0, Loops).All(to => Enumerable.Range(0, Loops).Where(f => f != to).All(from => room.Messages(to, from, Reliable).Count == Expected(to, from)))),
            string.Join("; ", Enumerable.Range(0, Loops).Select(to => string.Join(",", Enumerable.Range(0, Loops).Select(from => room.Messages(to, from, Reliable).Count)))));

        for (var to = 0; to < Loops; to++)
        {
            Assert.Empty(room.Messages(to, to, Reliable));
            Assert.Empty(room.Messages(to, to, Unreliable));
            for (var from = 0; from < Loops; from++)
            {
                if (from == to)
                {
                    continue;
                }

                var directed = from == (to + Loops - 1) % Loops;
                var expected = Enumerable.Range(0, 2 * Rounds).Where(n => n % 2 == 0 || directed);
                Assert.Equal(expected, room.Messages(to, from, Reliable));
                var unreliable = room.Messages(to, from, Unreliable);
                Assert.Equal(unreliable.Count, unreliable.Distinct().Count());
            }
        }

        // Every relayed packet carried the seat of the member that sent it, whatever loop either sits on; the
        // other rooms' members heard just as much of their own room.
        Assert.All(room.Members.Concat(other).SelectMany(m => m.Packets).Where(p => p[0] == RoomWire.Message), p => Assert.Equal(p[1], p[2]));
        Assert.True(SpreadRoom.WaitUntil(() => other.All(m => m.Packets.Count(p => p[0] == RoomWire.Message && p[3] == Reliable) == (3 * Rounds) + Rounds)));
    }

    [Theory]
    [InlineData("leaves the room")]
    [InlineData("disconnects")]
    public void APeerThatGoesIsSeenGoneByMembersOnOtherLoops(string how)
    {
        using var room = new SpreadRoom();
        var leaver = room.Members[2];
        if (how == "leaves the room")
        {
            leaver.Send([RoomWire.LeaveRoom], DeliveryMethod.ReliableOrdered);
        }
        else
        {
            leaver.Dispose();
        }

        var others = room.Members.Where(m => m != leaver).ToList();
        Assert.True(SpreadRoom.WaitUntil(() => others.All(m => m.Packets.Any(p => p is [RoomWire.PeersDisconnected, 1, 2]))));

        // Nothing more reaches the seat that went, and the rest still hear each other.
        room.Members[0].Send([RoomWire.SendToAll, .. Payload(0, Reliable, 0)], DeliveryMethod.ReliableOrdered);
        Assert.True(SpreadRoom.WaitUntil(() => room.Messages(1, 0, Reliable).Count == 1 && room.Messages(3, 0, Reliable).Count == 1));
        if (how == "leaves the room")
        {
            Assert.Empty(room.Messages(2, 0, Reliable));
        }
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(3600.0)]
    public void MessagesQueuedWithinAWakeGapStillLeaveWhenNothingElseWakesTheirLoop(double wakeGap)
    {
        // With an hour's gap only the first message wakes a loop: the rest must go with the loops' own ticks.
        using var room = new SpreadRoom(wakeGap: wakeGap);
        const int Rounds = 20;
        for (var k = 0; k < Rounds; k++)
        {
            for (var seat = 0; seat < Loops; seat++)
            {
                room.Members[seat].Send([RoomWire.SendToAll, .. Payload(seat, Reliable, k)], DeliveryMethod.ReliableOrdered);
                room.Members[seat].Send([RoomWire.SendToAll, .. Payload(seat, Unreliable, k)], DeliveryMethod.Unreliable);
            }

            Thread.Sleep(2);
        }

        var pairs = Enumerable.Range(0, Loops).SelectMany(to => Enumerable.Range(0, Loops).Where(from => from != to).Select(from => (to, from))).ToList();
        Assert.True(
            SpreadRoom.WaitUntil(() => pairs.All(p => room.Messages(p.to, p.from, Reliable).Count == Rounds && room.Messages(p.to, p.from, Unreliable).Count == Rounds)),
            string.Join("; ", pairs.Select(p => $"{p.from}->{p.to}: {room.Messages(p.to, p.from, Reliable).Count}/{room.Messages(p.to, p.from, Unreliable).Count}")));
        Assert.All(pairs, p => Assert.Equal(Enumerable.Range(0, Rounds), room.Messages(p.to, p.from, Reliable)));
    }

    [Fact]
    public void MessagesToOneClientThatComeTogetherShareDatagramsAndEachArrivesOnce()
    {
        // A wake gap of an hour: after the first message the outboxes send at their ticks, so a burst piles up.
        using var room = new SpreadRoom(wakeGap: 3600);
        const int Burst = 40;
        for (var k = 0; k < Burst; k++)
        {
            room.Members[0].Send([RoomWire.SendToAll, .. Payload(0, Unreliable, k)], DeliveryMethod.Unreliable);
        }

        Assert.True(SpreadRoom.WaitUntil(() => Enumerable.Range(1, Loops - 1).All(to => room.Messages(to, 0, Unreliable).Count == Burst)));
        Assert.All(Enumerable.Range(1, Loops - 1), to => Assert.Equal(Enumerable.Range(0, Burst), room.Messages(to, 0, Unreliable).Order()));
        Assert.InRange(room.Server.OutboxDatagrams, Loops - 1, ((Loops - 1) * Burst) - 1);
    }

    [Fact]
    public void StoppingWhileEveryLoopRelaysEndsCleanlyWithNoErrorLogged()
    {
        // Every member floods its room from a thread of its own while the server stops under them: the receive
        // threads are mid-relay, holding and sending, when their sockets close.
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var room = new SpreadRoom(log: new ServerLog((level, line) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Enqueue(line);
            }
        }));
        var sending = true;
        var senders = room.Members.Select((member, seat) => new Thread(() =>
        {
            for (var k = 0; Volatile.Read(ref sending); k++)
            {
                member.Send([RoomWire.SendToAll, .. Payload(seat, Unreliable, k)], DeliveryMethod.Unreliable);
                if (k % 5 == 0)
                {
                    Thread.Sleep(1);
                }
            }
        })).ToList();
        senders.ForEach(t => t.Start());
        Assert.True(SpreadRoom.WaitUntil(() => room.Messages(0, 1, Unreliable).Count > 20 && room.Messages(1, 0, Unreliable).Count > 20));

        room.Server.Dispose();
        Volatile.Write(ref sending, false);
        senders.ForEach(t => t.Join());
        room.Dispose();
        Assert.Empty(errors);
    }

    [Fact]
    public void BudgetsHoldPerClientWhicheverLoopItIsOn()
    {
        // The server's clock stands still, so each budget holds its burst exactly, however slowly a loaded machine sends.
        using var room = new SpreadRoom(clock: new ManualClock());

        // Seat 0 floods reliable messages, seat 1 unreliable ones, seat 2 stays within its budget, all at once.
        var flooder = new Thread(() =>
        {
            for (var k = 0; k < 400; k++)
            {
                room.Members[0].Send([RoomWire.SendToAll, .. Payload(0, Reliable, k)], DeliveryMethod.ReliableOrdered);
            }
        });
        var spammer = new Thread(() =>
        {
            for (var k = 0; k < 400; k++)
            {
                room.Members[1].Send([RoomWire.SendToAll, .. Payload(1, Unreliable, k)], DeliveryMethod.Unreliable);
            }
        });
        var steady = new Thread(() =>
        {
            for (var k = 0; k < 50; k++)
            {
                room.Members[2].Send([RoomWire.SendToAll, .. Payload(2, Reliable, k)], DeliveryMethod.ReliableOrdered);
            }
        });
        Thread[] senders = [flooder, spammer, steady];
        foreach (var t in senders)
        {
            t.Start();
        }

        foreach (var t in senders)
        {
            t.Join();
        }

        Assert.True(room.Members[0].WaitUntilGone());
        Assert.Contains("too many reliable messages", room.Members[0].DisconnectReason, StringComparison.Ordinal);
        Assert.True(SpreadRoom.WaitUntil(() => room.Members.Skip(1).All(m => m.Packets.Any(p => p is [RoomWire.PeersDisconnected, 1, 0]))));
        Assert.True(SpreadRoom.WaitUntil(() => room.Messages(3, 2, Reliable).Count == 50 && room.Messages(1, 2, Reliable).Count == 50));

        // The unreliable spammer keeps its seat; beyond its burst its messages were dropped, not passed on.
        Assert.Null(room.Members[1].Disconnect);
        var spam = room.Messages(3, 1, Unreliable);
        Assert.InRange(spam.Count, 1, (int)new RoomServerSettings().UnreliableBurst);
        Assert.Equal(spam.Count, spam.Distinct().Count());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(Loops)]
    public void TheSharedPortStaysOneServersAlone(int secondLoops)
    {
        using var first = RoomServer.Start(new RoomServerSettings { Port = 0, HttpPort = 0, TransportLoops = Loops });
        Assert.Equal(Loops, first.LoopCount);
        var error = Assert.Throws<IOException>(() => RoomServer.Start(new RoomServerSettings { Port = first.Port, HttpPort = 0, TransportLoops = secondLoops }));
        Assert.Contains($":{first.Port}", error.Message, StringComparison.Ordinal);
        Assert.True(EmbeddedRoomServer.Probe("127.0.0.1", first.Port, TimeSpan.FromSeconds(10)));
    }

    private const byte Reliable = 0;
    private const byte Unreliable = 1;

    private static byte[] Payload(int seat, byte kind, int number)
    {
        var payload = new byte[6];
        payload[0] = (byte)seat;
        payload[1] = kind;
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(2), number);
        return payload;
    }

    /// <summary>
    /// A server with four loops and quick-match rooms of four raw clients, each member of a room on a loop of its
    /// own; <see cref="Members"/> is the first room in seat order.
    /// </summary>
    private sealed class SpreadRoom : IDisposable
    {
        private readonly List<RawRoomClient> _all = [];

        public SpreadRoom(int rooms = 1, IClock? clock = null, double? wakeGap = null, ServerLog? log = null)
        {
            Server = RoomServer.Start(
                new RoomServerSettings
                {
                    Port = 0,
                    HttpPort = 0,
                    TransportLoops = Loops,
                    MatchFillWindowSeconds = 0.1,
                    NewNamesBurstPerAddress = 200,
                    Clock = clock,
                    LoopWakeGapSeconds = wakeGap ?? new RoomServerSettings().LoopWakeGapSeconds,
                },
                log);
            try
            {
                // The kernel places each client by its address: sign in clients until every loop has enough.
                var byLoop = Enumerable.Range(0, Loops).Select(_ => new List<RawRoomClient>()).ToList();
                for (var i = 0; byLoop.Any(l => l.Count < rooms) && i < 100 * rooms; i++)
                {
                    var client = new RawRoomClient(Server.Port, $"Spread {i}");
                    _all.Add(client);
                    Assert.True(client.WaitFor(RoomWire.SignedIn), client.DisconnectReason);
                    byLoop[Server.LoopIndexOf($"Spread {i}")!.Value].Add(client);
                }

                for (var r = 0; r < rooms; r++)
                {
                    var members = byLoop.Select(l => l[r]).ToList();
                    foreach (var client in members)
                    {
                        client.Send(new WireWriter().Byte(RoomWire.QuickMatch).Byte(Loops - 1).Byte(Loops - 1).Int(4040 + r).Span.ToArray(), DeliveryMethod.ReliableOrdered);
                    }

                    Assert.All(members, c => Assert.True(c.WaitFor(RoomWire.RoomConnected)));
                    Rooms.Add([.. members.OrderBy(c => c.Packets.First(p => p[0] == RoomWire.RoomConnected)[1])]);
                }
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        public RoomServer Server { get; }

        public List<List<RawRoomClient>> Rooms { get; } = [];

        public List<RawRoomClient> Members => Rooms[0];

        /// <summary>Polls on the wall clock: the server and its clients run on their own threads.</summary>
        public static bool WaitUntil(Func<bool> condition, int seconds = 30)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!condition())
            {
                if (clock.Elapsed.TotalSeconds > seconds)
                {
                    return false;
                }

                Thread.Sleep(10);
            }

            return true;
        }

        /// <summary>The numbers of the messages of one kind that the member at <paramref name="to"/> got from the one at <paramref name="from"/>, in arrival order.</summary>
        public List<int> Messages(int to, int from, byte kind) =>
            [.. Members[to].Packets
                .Where(p => p.Length == RoomWire.RelayHeader + 6 && p[0] == RoomWire.Message && p[1] == from && p[3] == kind)
                .Select(p => BinaryPrimitives.ReadInt32LittleEndian(p.AsSpan(4)))];

        public void Dispose()
        {
            _all.ForEach(c => c.Dispose());
            Server.Dispose();
        }
    }
}
