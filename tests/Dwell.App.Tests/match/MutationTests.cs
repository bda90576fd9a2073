/*
 * Feeds damaged copies of valid messages to three decoders and demands that each answers with a
 * result instead of an exception, a hang or a large allocation. The test method encodes the seeds,
 * Run loops over them in one background task, and Mutate damages a copy before each round of
 * decoding. A damaged message may still be valid, so acceptance is counted rather than forbidden,
 * and what the match decoder accepts must survive another round trip.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Dwell.App.Droids;
using Dwell.App.Match;
using Dwell.App.Tests.Droids;
using Dwell.App.Tests.Match.Reference;

namespace Dwell.App.Tests.Match;

public sealed class MutationTests
{
    private const int Mutations = 20_000;
    /// <summary>
    /// The limit is 4 &lt;&lt; 20 = 4,194,304 bytes, shared by the three decodes of one mutation.
    /// </summary>
    private const long MaxAllocationPerDecode = 4 << 20;
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(60);
    private static readonly int[] Interesting = [0, 1, -1, 2, 3, 255, 256, 65_536, 100_000_000, int.MaxValue, int.MinValue, 0x7FFFFFF0];

    [Fact]
    public async Task SeededMutationsOfValidMessagesNeverCrashHangOrAllocateMuch()
    {
        var wire = new DroidsWire();
        byte[][] seeds =
        [
            .. MatchSamples.All.Select(s => PayloadWrapper.Build(s.Tag, s.Payload())),
            PayloadWrapper.Build(MatchTags.DESTROY_ITEM, new DestroyItemData(3, new DestroyItemData(4, "x"))),
            wire.Serialize(DroidsSamples.HostMessage(items: 6, players: 2, changed: 2)),
            wire.Serialize(DroidsSamples.JoinerMessage()),
            wire.Serialize(new PlayerInfo.PlayerData { deviceId = "d", name = "n" }),
            ReferenceFormatter.Serialize(WireShape.ToMirror(DroidsSamples.HostMessage(items: 3, players: 1, changed: 1))!),
        ];

        // Run looks at its clock only between mutations, so a decode that hangs would never reach
        // that check; the outer timeout, 30 seconds longer than the budget, fails the test then.
        var (done, accepted) = await Task.Run(() => Run(seeds, wire)).WaitAsync(Budget + TimeSpan.FromSeconds(30));

        Assert.True(done >= 2_000, $"only {done} mutations ran in the time budget");
        Assert.True(accepted < done, "every mutation was accepted: the mutator changes nothing");
    }

    private static (int Done, int Accepted) Run(byte[][] seeds, DroidsWire wire)
    {
        // The fixed seed repeats the same sequence of mutations on each run; only how far it gets
        // depends on the clock.
        var random = new Random(20_261_223);
        var clock = Stopwatch.StartNew();
        var accepted = 0;
        var done = 0;
        for (; done < Mutations && clock.Elapsed < Budget; done++)
        {
            var bytes = Mutate(seeds[random.Next(seeds.Length)], random);
            // This counter covers the current thread alone, so the decodes must stay synchronous
            // between the two readings.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var match = PayloadWrapper.Formatter.Deserialize(bytes);
            var message = wire.DeserializeMessage(bytes);
            var player = wire.DeserializePlayerData(bytes);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.True(allocated < MaxAllocationPerDecode, $"mutation {done} allocated {allocated} bytes: {Convert.ToHexString(bytes)}");
            Assert.True(match.IsOk || match.Reason!.Length > 0);
            accepted += match.IsOk || message.IsOk || player.IsOk ? 1 : 0;
            if (match.IsOk)
            {
                // What decodes must encode again and decode to the same graph.
                var again = PayloadWrapper.Formatter.Deserialize(PayloadWrapper.Build(match.Value!.tag, match.Value.payload));
                Assert.Equal(WireShape.Of(match.Value.payload), WireShape.Of(again.Value!.payload));
            }
        }

        return (done, accepted);
    }

    private static byte[] Mutate(byte[] seed, Random random)
    {
        var bytes = new List<byte>(seed);
        var steps = random.Next(1, 4);
        for (var s = 0; s < steps && bytes.Count > 0; s++)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(6))
            {
                case 0:
                    // Flips a single bit: with a shift of 3, 0x41 becomes 0x49.
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 2:
                    // Four bytes must fit from here on; nearer to the end this step leaves the
                    // message as it is.
                    if (at + 4 <= bytes.Count)
                    {
                        var span = new byte[4];
                        BinaryPrimitives.WriteInt32LittleEndian(span, Interesting[random.Next(Interesting.Length)]);
                        for (var i = 0; i < 4; i++)
                        {
                            bytes[at + i] = span[i];
                        }
                    }

                    break;
                case 3:
                    bytes.RemoveRange(at, Math.Min(random.Next(1, 8), bytes.Count - at));
                    break;
                case 4:
                    var length = Math.Min(random.Next(1, 16), bytes.Count - at);
                    // GetRange copies the piece before the insertion moves anything, and the piece
                    // lands in front of an existing byte.
                    bytes.InsertRange(random.Next(bytes.Count), bytes.GetRange(at, length));
                    break;
                default:
                    // Cuts off the tail; at position 0 nothing remains, which also ends the loop.
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
            }
        }

        return [.. bytes];
    }
}
