/*
 * Tests what stands between the network and the transport. FragmentGuard gets hand-built fragments
 * and must refuse a stream before too many unfinished parts are held, for one message, one peer or
 * all peers together. SecureSession must open each genuine packet once, in any order, and
 * ReplayWindow is checked at its exact edges. Time is passed in as a function, so the tests decide
 * when a message goes stale.
 */
using System.Buffers.Binary;
using Dwell.Platform.Network;

namespace Dwell.Platform.Tests.Network;

/// <summary>The fragment accounting and the sealed packets, on bytes built by hand.</summary>
public sealed class PacketGuardTests
{
    /// <summary>
    /// The limits are small and all different, so a refusal that quotes 10 or 15 shows which of
    /// them was reached.
    /// </summary>
    private static readonly FragmentLimits Limits = new(PerMessage: 10, PerPeer: 15, Total: 25, StaleSeconds: 5);

    /// <summary>A reliable channeled fragment as the transport writes it: kind with the fragmented flag, sequence, channel, id, part, total.</summary>
    private static byte[] Fragment(ushort id, ushort part, ushort total)
    {
        // Sequence and channel stay zero, and the six bytes after the ten-byte header serve as the
        // content.
        var packet = new byte[16];
        packet[0] = 0x80 | 1;
        BinaryPrimitives.WriteUInt16LittleEndian(packet.AsSpan(4), id);
        BinaryPrimitives.WriteUInt16LittleEndian(packet.AsSpan(6), part);
        BinaryPrimitives.WriteUInt16LittleEndian(packet.AsSpan(8), total);
        return packet;
    }

    /// <summary>
    /// Packs packets behind one kind byte, each led by its length as two bytes, low byte first. A
    /// 16-byte fragment takes 18 bytes this way, so four of them make a packet of 73.
    /// </summary>
    private static byte[] Merged(params byte[][] packets)
    {
        var merged = new List<byte> { 13 };
        foreach (var p in packets)
        {
            merged.Add((byte)p.Length);
            merged.Add((byte)(p.Length >> 8));
            merged.AddRange(p);
        }

        return [.. merged];
    }

    /// <summary>
    /// Each row gives a stream and a piece of the expected refusal, or null if all of it must pass.
    /// Sixteen messages with one part each break the limit of 15 per peer, and so do four merged
    /// packets of four. Forty copies of one part pass, because they count as one.
    /// </summary>
    public static TheoryData<string, byte[][], string?> Streams() => new()
    {
        { "one message whole", [.. Enumerable.Range(0, 10).Select(i => Fragment(1, (ushort)i, 10))], null },
        { "a message announced over the limit", [Fragment(1, 0, 11)], "over the limit of 10" },
        { "a part beyond its total", [Fragment(1, 12, 10)], "over the limit of 10" },
        { "parts disagreeing on the size", [Fragment(1, 0, 10), Fragment(1, 1, 9)], "disagree" },
        { "resent parts count once", [.. Enumerable.Repeat(Fragment(1, 0, 10), 40)], null },
        { "many messages left unfinished", [.. Enumerable.Range(0, 16).Select(i => Fragment((ushort)i, 0, 10))], "over the limit of 15" },
        { "a resend after the message is whole", [.. Enumerable.Range(0, 10).Select(i => Fragment(1, (ushort)i, 10)), Fragment(1, 3, 10)], null },
        { "unfinished parts hidden in merged packets", [.. Enumerable.Range(0, 4).Select(i => Merged(Fragment((ushort)(4 * i), 0, 10), Fragment((ushort)((4 * i) + 1), 0, 10), Fragment((ushort)((4 * i) + 2), 0, 10), Fragment((ushort)((4 * i) + 3), 0, 10)))], "over the limit of 15" },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void FragmentsAreCountedBeforeTheTransportHoldsThem(string stream, byte[][] packets, string? refusal)
    {
        // The clock stands still at 0, so nothing is given back for being stale.
        var guard = new FragmentGuard<object>(Limits, () => 0);
        string? first = null;
        foreach (var packet in packets)
        {
            // After the first refusal Admit is not called again, so the result is the first reason
            // given.
            first ??= guard.Admit("peer", packet);
        }

        Assert.True(refusal is null ? first is null : first?.Contains(refusal, StringComparison.Ordinal) == true, $"{stream}: {first}");
    }

    [Fact]
    public void TheTotalOverEveryPeerIsBoundedAndAGonePeerOrAStaleMessageGivesItsShareBack()
    {
        var now = 0.0;
        // The guard reads the variable through the lambda, so assigning it later moves the guard's
        // clock.
        var guard = new FragmentGuard<object>(Limits, () => now);
        for (var peer = 0; peer < 2; peer++)
        {
            for (ushort id = 0; id < 12; id++)
            {
                // Twelve parts for each of two peers stay under 15 apiece and hold 24 in all. The
                // third peer's first part makes 25, which is still allowed, and its second would
                // make 26.
                Assert.Null(guard.Admit(peer, Fragment(id, 0, 10)));
            }
        }

        Assert.Null(guard.Admit(2, Fragment(0, 0, 10)));
        Assert.Contains("in all", guard.Admit(2, Fragment(1, 0, 10)), StringComparison.Ordinal);
        // The number is boxed anew on each call, so peers are matched by equality and not by
        // reference.
        guard.Forget(0);
        guard.Forget(2);
        Assert.Equal(12, guard.HeldFragments);
        // At 6 seconds the parts from time 0 are older than the 5 allowed. Peer 1's twelve are
        // dropped when the new part is admitted, which leaves one.
        now = 6;
        Assert.Null(guard.Admit(1, Fragment(99, 0, 10)));
        Assert.Equal(1, guard.HeldFragments);
    }

    [Fact]
    public void SealedPacketsOpenOnceAndOnlyWhenGenuine()
    {
        var keyA = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();
        var keyB = Enumerable.Range(0, 32).Select(i => (byte)(100 + i)).ToArray();
        using var sender = new SecureSession(keyA, keyB);
        using var receiver = new SecureSession(keyB, keyA);
        // ToList seals the five packets once and in order; a lazy sequence would seal new ones
        // each time it was read.
        var sealedPackets = Enumerable.Range(0, 5).Select(i =>
        {
            var packet = new byte[10 + SecureSession.Overhead];
            Assert.True(sender.TrySeal(Enumerable.Repeat((byte)i, 10).ToArray(), packet));
            return packet;
        }).ToList();
        var plain = new byte[10];
        bool Open(byte[] p) => receiver.TryOpen(p, plain);

        // The changes are made on copies, because the genuine packet 0 is opened further down.
        var tampered = sealedPackets[0].ToArray();
        tampered[12] ^= 1;
        var counterChanged = sealedPackets[0].ToArray();
        counterChanged[1] ^= 1;

        // A forged packet must not use up its place in the replay window, or the genuine packet 0
        // would be refused later.
        Assert.False(Open(tampered));
        Assert.False(Open(counterChanged));
        Assert.True(Open(sealedPackets[3]));
        Assert.Equal(Enumerable.Repeat((byte)3, 10), plain);
        Assert.True(Open(sealedPackets[1]));
        Assert.False(Open(sealedPackets[3]));
        Assert.False(Open(sealedPackets[1]));
        // Packet 0 comes after 3 and 1 but was never opened, so arriving late does not count as a
        // replay.
        Assert.True(Open(sealedPackets[0]));
        Assert.False(Open(sealedPackets[0][..^1]));
    }

    [Fact]
    public void AClosedSessionSealsAndOpensNothingInsteadOfThrowing()
    {
        // A connection's last packets may still be on their way through the transport when its keys are freed.
        var key = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();
        // With one key for both directions, a session could open its own packets, so the refusal
        // after Dispose can only come from its being closed.
        var sender = new SecureSession(key, key);
        using var receiver = new SecureSession(key, key);
        var packet = new byte[10 + SecureSession.Overhead];
        Assert.True(sender.TrySeal(new byte[10], packet));
        sender.Dispose();
        Assert.False(sender.TrySeal(new byte[10], packet));
        Assert.False(sender.TryOpen(packet, new byte[10]));
        Assert.True(receiver.TryOpen(packet, new byte[10]));
        // A second Dispose must do nothing and not throw; the using blocks elsewhere do not cover
        // this.
        sender.Dispose();
    }

    [Fact]
    public void TheReplayWindowForgetsNothingInsideItAndRefusesWhatIsOlder()
    {
        var window = new ReplayWindow();
        window.Accept(5000);
        // The window covers the Size numbers ending at the highest accepted, so 5000 - Size + 1 is
        // the oldest still inside and the one before it is out.
        Assert.True(window.IsFresh(5000 - ReplayWindow.Size + 1));
        Assert.False(window.IsFresh(5000 - ReplayWindow.Size));
        Assert.False(window.IsFresh(5000));
        window.Accept(4990);
        Assert.False(window.IsFresh(4990));
        // This jump is longer than the window, so its oldest number is now 5004, which was never
        // accepted, and 5000 lies behind it.
        window.Accept(5000 + ReplayWindow.Size + 3);
        Assert.True(window.IsFresh(5000 + 4));
        Assert.False(window.IsFresh(5000));
    }
}
