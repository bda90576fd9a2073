/*
 * Runs a bare UDP relay and its clients in one process and reports delivery, latency and CPU time
 * as one line of text. Run opens the sockets, starts the Relay and Clients threads, and moves them
 * through warm-up, measuring and stopping with the shared _phase field. A client writes its index
 * at byte 0 of each datagram and a timestamp at byte 8; Relay turns the index into a room and
 * looks up the mates in the address table, and the receiving client loop turns the timestamp into
 * a latency. Each thread writes only its own result slots, which Run reads after joining them all.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Dwell.Platform.Load;
using Dwell.Platform.Server;
using static Dwell.Platform.Network.KernelDatagrams;

namespace Dwell.Bench.Relay;

/// <summary>
/// The least a relay of rooms of four can cost on this machine: plain UDP with no protocol, no encryption
/// and no room logic. Clients (a socket each, as the real ones) send a 60-byte datagram at the rate; relay
/// threads on one port (address reuse) read many datagrams per system call and send each to the sender's
/// three room mates, many per call; client loops sleep in epoll and read many per call. What it measures is
/// the kernel's and the wake-ups' share: anything real on top of it costs more. Reported: delivered,
/// latency, and the CPU of the relay threads and of the client threads, each from the thread's own clock.
/// </summary>
internal sealed unsafe class LoopbackFloor(int clients, int relayThreads, int clientThreads, double rate = 30, int roomSize = 4)
{
    /// <summary>
    /// Must be at least 16: the client index takes bytes 0 to 3 and the 8-byte timestamp starts at
    /// byte 8.
    /// </summary>
    private const int PayloadBytes = 60;
    private const int Batch = 64;
    private const int Slot = 2048;
    private const int AddressBytes = 16; // one DatagramBatch.Destination (sockaddr_in)

    /// <summary>
    /// Only Run writes this; the loops poll it once per pass, and volatile lets them see the change
    /// without a lock.
    /// </summary>
    private volatile int _phase; // 0 warm-up, 1 measuring, 2 stopping

    public string Run(TimeSpan warmup, TimeSpan measure)
    {
        var sockets = new Socket[clients];
        // Unmanaged memory, so the relay threads can hand raw pointers into it to the kernel
        // without pinning. It is filled before any thread starts and only read afterwards.
        var addresses = (byte*)NativeMemory.AllocZeroed((nuint)(clients * AddressBytes));
        var relaySockets = new Socket[relayThreads];
        try
        {
            // Port 0 lets the first bind pick a free port; the later relay sockets then bind to
            // that same port.
            var port = 0;
            for (var i = 0; i < relayThreads; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                // Has to be set before Bind on every relay socket, or the second bind to the
                // shared port would fail. The kernel then spreads incoming datagrams over the
                // sockets.
                socket.SetRawSocketOption(1, 15, BitConverter.GetBytes(1)); // SO_REUSEPORT
                socket.ReceiveBufferSize = 8 << 20;
                socket.SendBufferSize = 8 << 20;
                // Bounds the blocking receive to 200 ms, so a relay thread with no traffic still
                // gets to see the stopping phase and Join can return.
                socket.ReceiveTimeout = 200;
                socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
                port = ((IPEndPoint)socket.LocalEndPoint!).Port;
                relaySockets[i] = socket;
            }

            var relay = new IPEndPoint(IPAddress.Loopback, port);
            for (var i = 0; i < clients; i++)
            {
                sockets[i] = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
                // Binding now, rather than on the first send, gives the socket the local port that
                // goes into the address table.
                sockets[i].Bind(new IPEndPoint(IPAddress.Loopback, 0));
                ((DatagramBatch.Destination*)addresses)[i] = new DatagramBatch.Destination((IPEndPoint)sockets[i].LocalEndPoint!);
            }

            var relayCpu = new double[relayThreads];
            var clientCpu = new double[clientThreads];
            var histograms = new LatencyHistogram[clientThreads];
            var sent = new long[clientThreads];
            var threads = new List<Thread>();
            for (var i = 0; i < relayThreads; i++)
            {
                // The lambda needs its own copy, because a for loop's variable is shared by all
                // closures and would have moved on by the time the thread runs.
                var at = i;
                threads.Add(new Thread(() => relayCpu[at] = Relay(relaySockets[at], addresses)) { Name = $"floor relay {at}", IsBackground = true });
            }

            var relayAddress = (byte*)NativeMemory.Alloc(AddressBytes);
            *(DatagramBatch.Destination*)relayAddress = new DatagramBatch.Destination(relay);
            for (var t = 0; t < clientThreads; t++)
            {
                var at = t;
                // One histogram per thread keeps recording free of locks; they are merged once the
                // threads have ended.
                histograms[at] = new LatencyHistogram();
                threads.Add(new Thread(() => clientCpu[at] = Clients(sockets, at, relayAddress, histograms[at], ref sent[at])) { Name = $"floor clients {at}", IsBackground = true });
            }

            threads.ForEach(t => t.Start());
            Thread.Sleep(warmup);
            _phase = 1;
            Thread.Sleep(measure);
            _phase = 2;
            // The CPU figures are stored only as each thread returns, and the threads use
            // relayAddress until then, so both the free and the sums below must wait for this.
            threads.ForEach(t => t.Join());
            NativeMemory.Free(relayAddress);

            var all = new LatencyHistogram();
            foreach (var h in histograms)
            {
                all.AddAll(h);
            }

            var seconds = measure.TotalSeconds;
            // Each message counts once per receiving mate: 2,000 clients at 30 Hz in rooms of four
            // give 2,000 * 30 * 3 = 180,000 per second.
            var expected = clients * rate * (roomSize - 1);
            // CPU percentages are of one core summed over threads, so seven busy relay threads can
            // approach 700%. Math.Max keeps the per-message figure finite when nothing was
            // delivered.
            return string.Create(
                CultureInfo.InvariantCulture,
                $"FLOOR {clients} clients at {rate} Hz in rooms of {roomSize}: delivered {all.Count / seconds:F0} msg/s of {expected:F0}, sent {sent.Sum() / seconds:F0} msg/s, p50 {all.Milliseconds(0.5):F2} ms, p99 {all.Milliseconds(0.99):F2} ms, relay CPU {relayCpu.Sum() / seconds * 100:F0}% in {relayThreads} threads, clients CPU {clientCpu.Sum() / seconds * 100:F0}% in {clientThreads} threads, per delivered message {(relayCpu.Sum() + clientCpu.Sum()) / Math.Max(1, all.Count) * 1e6:F2} us, load average {string.Join(' ', LoadAverage.Read().Select(f => f.ToString("F2", CultureInfo.InvariantCulture)))}");
        }
        finally
        {
            foreach (var s in sockets)
            {
                // Entries are still null if opening the sockets failed part way.
                s?.Dispose();
            }

            foreach (var s in relaySockets)
            {
                s?.Dispose();
            }

            NativeMemory.Free(addresses);
        }
    }

    /// <summary>One relay thread: read a batch, send each datagram to its room mates in one call; the thread's CPU over the measured window.</summary>
    private double Relay(Socket socket, byte* addresses)
    {
        var fd = (int)socket.Handle;
        var buffers = (byte*)NativeMemory.Alloc(Batch * Slot);
        var inVectors = (IoVector*)NativeMemory.AllocZeroed((nuint)(Batch * sizeof(IoVector)));
        var incoming = (MessageHeader*)NativeMemory.AllocZeroed((nuint)(Batch * sizeof(MessageHeader)));
        // The worst case for one batch: 64 datagrams to three mates each need 192 outgoing
        // headers.
        var outCount = Batch * (roomSize - 1);
        var outVectors = (IoVector*)NativeMemory.AllocZeroed((nuint)(outCount * sizeof(IoVector)));
        var outgoing = (MessageHeader*)NativeMemory.AllocZeroed((nuint)(outCount * sizeof(MessageHeader)));
        for (var i = 0; i < Batch; i++)
        {
            inVectors[i] = new IoVector { Base = buffers + (i * Slot), Length = Slot };
            incoming[i].Header.Vectors = inVectors + i;
            incoming[i].Header.VectorCount = 1;
        }

        var started = double.NaN;
        var cpu = 0.0;
        try
        {
            while (_phase < 2)
            {
                if (_phase == 1 && double.IsNaN(started))
                {
                    // Read here and not in Run, because the clock counts only the calling thread's
                    // CPU time.
                    started = ThreadCpuClock.Seconds();
                }

                // Blocks until one datagram is in, then also takes those already queued, up to
                // Batch. A timeout gives no count and leads back to the phase check.
                var count = ReceiveMany(fd, incoming, Batch, WaitForOne, null);
                if (count <= 0)
                {
                    continue;
                }

                var outs = 0;
                for (var i = 0; i < count; i++)
                {
                    var length = incoming[i].Length;
                    if (length < 4)
                    {
                        continue;
                    }

                    var sender = *(int*)(buffers + (i * Slot));
                    // The unsigned comparison also rejects negative indexes: -1 becomes
                    // 4,294,967,295. Past this point the index is within the address table.
                    if ((uint)sender >= (uint)clients)
                    {
                        continue;
                    }

                    // Integer division finds the room's first client: sender 6 in rooms of four
                    // gives 4, so the mates are 4, 5 and 7. The loop's upper bound cuts a last,
                    // partly filled room short at the client count.
                    var first = sender / roomSize * roomSize;
                    for (var mate = first; mate < Math.Min(first + roomSize, clients); mate++)
                    {
                        if (mate == sender)
                        {
                            continue;
                        }

                        // Points at the received bytes instead of copying them, so all sends of
                        // this batch must finish before the next receive overwrites the buffers.
                        outVectors[outs] = new IoVector { Base = buffers + (i * Slot), Length = length };
                        outgoing[outs].Header.Vectors = outVectors + outs;
                        outgoing[outs].Header.VectorCount = 1;
                        outgoing[outs].Header.Name = addresses + (mate * AddressBytes);
                        outgoing[outs].Header.NameLength = AddressBytes;
                        outs++;
                    }
                }

                for (var done = 0; done < outs;)
                {
                    // The call may take fewer datagrams than offered, so sending resumes after
                    // those accepted. Skipping one on failure guarantees the loop ends.
                    var n = SendMany(fd, outgoing + done, (uint)(outs - done), 0);
                    done += n > 0 ? n : 1; // a refused datagram is dropped, as the network may drop it
                }
            }

            // NaN means this thread never made a pass during the measuring phase, and it then
            // reports no CPU time.
            cpu = double.IsNaN(started) ? 0 : ThreadCpuClock.Seconds() - started;
        }
        finally
        {
            NativeMemory.Free(buffers);
            NativeMemory.Free(inVectors);
            NativeMemory.Free(incoming);
            NativeMemory.Free(outVectors);
            NativeMemory.Free(outgoing);
        }

        return cpu;
    }

    /// <summary>
    /// One loop of clients: each sends at the rate, staggered over the interval (so the due ones are always
    /// the next in turn), the loop sleeps in epoll until the next is due or a datagram is in, and reads every
    /// ready socket dry, many datagrams per call; what arrives during the measured window is timed.
    /// </summary>
    private double Clients(Socket[] sockets, int loop, byte* relay, LatencyHistogram latencies, ref long sentCount)
    {
        // Deals the clients out in turn: with two loops, loop 0 gets 0, 2, 4 and loop 1 gets 1, 3,
        // 5.
        var mine = Enumerable.Range(0, clients).Where(i => i % clientThreads == loop).ToArray();
        using var readiness = new SocketReadiness(mine.Length);
        for (var k = 0; k < mine.Length; k++)
        {
            // Registers the position in mine, not the client index; the wait hands these positions
            // back in ready.
            readiness.Add(sockets[mine[k]], k);
        }

        var ticksPerMicro = Stopwatch.Frequency / 1e6;
        var interval = (long)(Stopwatch.Frequency / rate);
        var start = Stopwatch.GetTimestamp();
        var next = new long[mine.Length];
        for (var k = 0; k < mine.Length; k++)
        {
            // Spreads the first sends evenly over one interval: 1,000 clients at 30 Hz start about
            // 33 us apart. The times ascend with k, which is what lets the send loop look only at
            // next[turn].
            next[k] = start + (interval * k / mine.Length);
        }

        var packet = stackalloc byte[PayloadBytes];
        new Span<byte>(packet, PayloadBytes).Clear();
        var buffers = (byte*)NativeMemory.Alloc(16 * 256);
        var vectors = stackalloc IoVector[16];
        var messages = stackalloc MessageHeader[16];
        for (var i = 0; i < 16; i++)
        {
            vectors[i] = new IoVector { Base = buffers + (i * 256), Length = 256 };
            messages[i] = default;
            messages[i].Header.Vectors = vectors + i;
            messages[i].Header.VectorCount = 1;
        }

        var ready = new int[Math.Max(1, mine.Length)];
        var turn = 0;
        var started = double.NaN;
        var cpu = 0.0;
        try
        {
            while (_phase < 2)
            {
                // Taken once per pass, so sending and receiving within the pass agree on whether
                // to count.
                var measuring = _phase == 1;
                if (measuring && double.IsNaN(started))
                {
                    started = ThreadCpuClock.Seconds();
                }

                var now = Stopwatch.GetTimestamp();
                while (next[turn] <= now)
                {
                    var index = mine[turn];
                    *(int*)packet = index;
                    *(long*)(packet + 8) = Stopwatch.GetTimestamp();
                    // Counts only datagrams the kernel took whole. The packet buffer can be reused
                    // for the next client because sendto copies it before returning.
                    if (SendTo((int)sockets[index].Handle, packet, PayloadBytes, 0, relay, AddressBytes) == PayloadBytes && measuring)
                    {
                        sentCount++;
                    }

                    // Advances from the due time and not from now, so a loop that woke late
                    // catches up and the average rate holds.
                    next[turn] += interval;
                    turn = (turn + 1) % mine.Length;
                }

                // In microseconds, rounded towards zero. If the next send is already overdue this
                // is negative, and the clamp below makes the wait return at once.
                var wait = (long)((next[turn] - Stopwatch.GetTimestamp()) / ticksPerMicro);
                var count = readiness.Wait(Math.Max(0, wait), ready);
                for (var r = 0; r < count; r++)
                {
                    var fd = (int)sockets[mine[ready[r]]].Handle;
                    int got;
                    do
                    {
                        got = ReceiveMany(fd, messages, 16, DontWait, null);
                        // One arrival time serves the whole batch. It is comparable with the
                        // sender's stamp because both come from the same machine's Stopwatch.
                        var arrived = Stopwatch.GetTimestamp();
                        // Outside the measuring phase datagrams are still read, to keep the
                        // sockets empty, but not timed.
                        for (var i = 0; i < got && measuring; i++)
                        {
                            // The timestamp ends at byte 16, so a shorter datagram has no complete
                            // one to read.
                            if (messages[i].Length >= 16)
                            {
                                latencies.Add((long)((arrived - *(long*)(buffers + (i * 256) + 8)) / ticksPerMicro));
                            }
                        }
                    }
                    while (got == 16);
                }
            }

            cpu = double.IsNaN(started) ? 0 : ThreadCpuClock.Seconds() - started;
        }
        finally
        {
            NativeMemory.Free(buffers);
        }

        return cpu;
    }
}
