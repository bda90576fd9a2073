/*
 * Compares PacketAead with the system's ChaCha20-Poly1305 on seeded random input and on a
 * published example, then checks that a changed bit is refused. The last test goes one level up,
 * to SecureSession: a default session and an inline one exchange packets in both directions. Both
 * must stay compatible on the wire, since either kind may seal what the other opens.
 */
using System.Security.Cryptography;
using Dwell.Platform.Network;

namespace Dwell.Platform.Tests.Network;

/// <summary>The packet cipher against the system's ChaCha20-Poly1305: the same bytes both ways, and nothing false let through.</summary>
public sealed class PacketAeadTests
{
    /// <summary>Lengths about the 16-byte Poly1305 blocks and the 64-byte ChaCha blocks, up to a full datagram.</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(15, 0)]
    [InlineData(16, 1)]
    [InlineData(17, 13)]
    [InlineData(63, 16)]
    [InlineData(64, 1)]
    [InlineData(65, 17)]
    [InlineData(78, 1)]
    [InlineData(128, 0)]
    [InlineData(1400, 1)]
    public void SealsAndOpensAsTheSystemCipherDoes(int length, int associatedLength)
    {
        // Seeding from the row makes a failing length repeat with the same key, nonce and text.
        var random = new Random(length * 31 + associatedLength);
        for (var trial = 0; trial < 20; trial++)
        {
            var key = Bytes(random, 32);
            var nonce = Bytes(random, 12);
            var plain = Bytes(random, length);
            var associated = Bytes(random, associatedLength);
            using var system = new ChaCha20Poly1305(key);
            var aead = new PacketAead(key);

            var expected = new byte[length];
            var expectedTag = new byte[16];
            system.Encrypt(nonce, plain, expected, expectedTag, associated);
            var cipher = new byte[length];
            var tag = new byte[16];
            aead.Encrypt(nonce, plain, cipher, tag, associated);
            Assert.Equal(expected, cipher);
            Assert.Equal(expectedTag, tag);

            var opened = new byte[length];
            // Opening starts from the system's output, so this is the direction in which a packet
            // sealed by the other cipher is read.
            Assert.True(aead.Decrypt(nonce, expected, expectedTag, opened, associated));
            Assert.Equal(plain, opened);
        }
    }

    [Fact]
    public void TheStandardsExampleSealsToItsPublishedCiphertextAndTag()
    {
        var key = Enumerable.Range(0x80, 32).Select(b => (byte)b).ToArray();
        byte[] nonce = [0x07, 0, 0, 0, 0x40, 0x41, 0x42, 0x43, 0x44, 0x45, 0x46, 0x47];
        byte[] associated = [0x50, 0x51, 0x52, 0x53, 0xc0, 0xc1, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7];
        var plain = System.Text.Encoding.ASCII.GetBytes("Ladies and Gentlemen of the class of '99: If I could offer you only one tip for the future, sunscreen would be it.");
        var cipher = new byte[plain.Length];
        var tag = new byte[16];

        new PacketAead(key).Encrypt(nonce, plain, cipher, tag, associated);

        // The tag below depends on every ciphertext byte, so the first 16 bytes are compared only
        // to show where a difference begins.
        Assert.Equal("d31a8d34648e60db7b86afbc53ef7ec2", Convert.ToHexStringLower(cipher.AsSpan(0, 16)));
        Assert.Equal("1ae10b594f09e26a7e902ecbd0600691", Convert.ToHexStringLower(tag));
    }

    /// <summary>
    /// These names must match the switch in the test below, where a name it does not know falls
    /// through to the nonce.
    /// </summary>
    public static TheoryData<string> Forgeries() => ["cipher text", "tag", "associated data", "nonce"];

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void RefusesAnyChangedBitAndWritesNothing(string changed)
    {
        var random = new Random(7);
        var key = Bytes(random, 32);
        var aead = new PacketAead(key);
        // Steps of 5 give 20 flips from bit 0 to bit 95, which is byte 11 bit 7, and pass through
        // all eight bit positions.
        for (var bit = 0; bit < 8 * 12; bit += 5)
        {
            var nonce = Bytes(random, 12);
            var plain = Bytes(random, 70);
            // With a single byte the remainder below is always 0, so each flip lands in it: bit 13
            // turns 0x1F into 0x3F.
            var associated = new byte[] { 0x1F };
            var cipher = new byte[70];
            var tag = new byte[16];
            aead.Encrypt(nonce, plain, cipher, tag, associated);
            var target = changed switch
            {
                "cipher text" => cipher,
                "tag" => tag,
                "associated data" => associated,
                _ => nonce,
            };
            // The target is the same array that is handed to Decrypt, and a new packet is sealed
            // in each round, so exactly one bit is wrong each time.
            target[bit / 8 % target.Length] ^= (byte)(1 << (bit % 8));

            var opened = new byte[70];
            Assert.False(aead.Decrypt(nonce, cipher, tag, opened, associated), $"{changed}, bit {bit}");
            // The buffer started as zeros, so any plain text released before the tag was checked
            // would show here.
            Assert.All(opened, b => Assert.Equal(0, b));
        }
    }

    [Fact]
    public void SessionsOfEitherCipherUnderstandEachOther()
    {
        // The two keys are given crossed, so that the key one session seals with is the key the
        // other opens with. A session pair with the same order could not read each other.
        var (up, down) = (RandomNumberGenerator.GetBytes(32), RandomNumberGenerator.GetBytes(32));
        using var system = new SecureSession(up, down);
        using var inline = new SecureSession(down, up, inline: true);
        // Either side of the size past which an inline session seals with the system's cipher after all.
        foreach (var (sender, receiver, plain) in new[] { 17, PacketAead.InlineBytes, PacketAead.InlineBytes + 1 }
            .SelectMany(n => new[] { (system, inline, RandomNumberGenerator.GetBytes(n)), (inline, system, RandomNumberGenerator.GetBytes(n)) }))
        {
            // A sealed packet is longer than its text by exactly Overhead, and the caller provides
            // the room for it.
            var packet = new byte[plain.Length + SecureSession.Overhead];
            Assert.True(sender.TrySeal(plain, packet));
            var opened = new byte[plain.Length];
            Assert.True(receiver.TryOpen(packet, opened));
            Assert.Equal(plain, opened);
            // The packet is still genuine, so only the receiver's memory of what it has opened can
            // refuse it the second time.
            Assert.False(receiver.TryOpen(packet, opened), "a replay");
        }
    }

    private static byte[] Bytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }
}
