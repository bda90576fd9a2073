/*
 * Checks the byte format in which gateways pass relayed messages to one another. The first test
 * sends messages through LinkOutbox, takes the finished frames and uses ReadAll to turn them back
 * into entries for comparison. The others hand LinkWire's readers damaged or altered input and
 * expect a plain false.
 */
using Dwell.Cluster.Link;

namespace Dwell.Cluster.Tests;

/// <summary>Relayed messages packed into the link's frames and read back.</summary>
public sealed class LinkWireTests
{
    private static List<(string Room, int Sender, byte Targets, byte[] Payload)> ReadAll(List<(byte[] Frame, int Length)> frames)
    {
        var read = new List<(string, int, byte, byte[])>();
        foreach (var (frame, length) in frames)
        {
            Assert.Equal(LinkWire.Batch, frame[0]);
            // The first byte names the kind of frame, and only the given length counts, as the
            // array may be longer than what was written.
            var rest = frame.AsSpan(1, length - 1);
            while (rest.Length > 0)
            {
                Assert.True(LinkWire.TryReadEntry(rest, out var room, out var sender, out var targets, out var payload, out var used));
                read.Add((System.Text.Encoding.ASCII.GetString(room), sender, targets, payload.ToArray()));
                rest = rest[used..];
            }
        }

        return read;
    }

    /// <summary>
    /// The third number is the expected frame count. 40 payloads of 60 bytes make 2400 bytes, too
    /// much for two frames of 1100, so three; payloads of 5000 bytes exceed the limit and get a
    /// frame each.
    /// </summary>
    [Theory]
    [InlineData(1, 60, 1)]
    [InlineData(40, 60, 3)]
    [InlineData(3, 5000, 3)]
    [InlineData(2, 65536, 2)]
    [InlineData(2, 0, 1)]
    public void MessagesArePackedIntoFewFramesOfOneDatagramAndReadBackInOrder(int messages, int size, int frames)
    {
        var outbox = new LinkOutbox(1100);
        // The target mask is one bit, a seat after the sender's: message 7 comes from seat 7 and
        // goes to bit 0.
        var sent = Enumerable.Range(0, messages).Select(i => ($"room{i % 3}", i % 8, (byte)(1 << ((i + 1) % 8)), Enumerable.Repeat((byte)i, size).ToArray())).ToList();
        foreach (var (room, sender, targets, payload) in sent)
        {
            outbox.Append(room, sender, targets, payload);
        }

        var taken = new List<(byte[] Frame, int Length)>();
        outbox.TakeAll(taken);

        Assert.Equal(frames, taken.Count);
        // A message larger than the limit is not split, so its frame may grow to that single entry
        // plus the kind byte.
        Assert.All(taken, f => Assert.True(f.Length <= Math.Max(1100, 1 + LinkWire.EntryLength("room0", size))));
        // Payloads are compared as hex text because tuples compare arrays by reference, not by
        // content.
        Assert.Equal(sent.Select(s => (s.Item1, s.Item2, s.Item3, Convert.ToHexString(s.Item4))), ReadAll(taken).Select(r => (r.Room, r.Sender, r.Targets, Convert.ToHexString(r.Payload))));
        Assert.True(outbox.IsEmpty);
    }

    [Theory]
    [InlineData(new byte[] { 5, (byte)'r' })]
    [InlineData(new byte[] { 0, 1, 1, 0, 0 })]
    [InlineData(new byte[] { 1, (byte)'r', 1, 1, 9, 1, 2 })]
    [InlineData(new byte[] { 1, (byte)'r', 1, 1, 0x80 })]
    [InlineData(new byte[] { 1, (byte)'r', 1, 1, 0xff, 0xff, 0xff, 0x7f, 1 })]
    [InlineData(new byte[] { 200, (byte)'r', 1, 1, 0, 0 })]
    public void ATruncatedOrMalformedEntryDoesNotRead(byte[] entry) =>
        Assert.False(LinkWire.TryReadEntry(entry, out _, out _, out _, out _, out _));

    /// <summary>
    /// The first input is the valid one. The rest change it in one respect each: a byte too many, a
    /// space in the name, a zero in place of the last part, and another kind of frame.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { LinkWire.Hello, 2, (byte)'a', (byte)'b', 1, 7 }, true)]
    [InlineData(new byte[] { LinkWire.Hello, 2, (byte)'a', (byte)'b', 1, 7, 8 }, false)]
    [InlineData(new byte[] { LinkWire.Hello, 2, (byte)'a', (byte)' ', 1, 7 }, false)]
    [InlineData(new byte[] { LinkWire.Hello, 2, (byte)'a', (byte)'b', 0 }, false)]
    [InlineData(new byte[] { LinkWire.Batch, 2, (byte)'a', (byte)'b', 1, 7 }, false)]
    public void OnlyAWellFormedHelloReads(byte[] hello, bool reads) =>
        Assert.Equal(reads, LinkWire.TryReadHello(hello, out _, out _));
}
