/*
 * Holds ChaChaPoly to the system's ChaCha20Poly1305 and to a published example. Random inputs are
 * sealed by both ciphers and compared byte for byte, then opened again into a separate buffer and
 * in place. A last test flips single bits and expects a refusal that leaves the output buffer
 * untouched. The random bytes come from seeded generators, so a failing case repeats exactly.
 */
using System.Security.Cryptography;
using System.Text;
using Dwell.Platform.Network;

namespace Dwell.Platform.Tests.Network;

/// <summary>The managed AEAD must give the very bytes of the system's, or clients and server stop understanding each other.</summary>
public sealed class ChaChaPolyTests
{
    [Fact]
    public void TheStandardsExampleSealsToItsPublishedCiphertextAndTag()
    {
        var key = Enumerable.Range(0x80, 32).Select(b => (byte)b).ToArray();
        byte[] nonce = [0x07, 0, 0, 0, 0x40, 0x41, 0x42, 0x43, 0x44, 0x45, 0x46, 0x47];
        byte[] aad = [0x50, 0x51, 0x52, 0x53, 0xc0, 0xc1, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7];
        // The text is 114 bytes, so it fills one 64-byte ChaCha block and ends inside a second.
        var plain = Encoding.ASCII.GetBytes("Ladies and Gentlemen of the class of '99: If I could offer you only one tip for the future, sunscreen would be it.");
        var sealedText = new byte[plain.Length];
        var tag = new byte[ChaChaPoly.TagBytes];

        using var aead = new ChaChaPoly(key);
        aead.Encrypt(nonce, plain, sealedText, tag, aad);

        // Sixteen bytes are enough here, because the tag compared next is computed over the whole
        // ciphertext and would differ if a later byte were wrong.
        Assert.Equal("d31a8d34648e60db7b86afbc53ef7ec2", Convert.ToHexStringLower(sealedText.AsSpan(0, 16)));
        Assert.Equal("1ae10b594f09e26a7e902ecbd0600691", Convert.ToHexStringLower(tag));
    }

    /// <summary>
    /// The lengths sit on, just under and just over the 16-byte Poly1305 and 64-byte ChaCha blocks,
    /// and on both sides of ManagedBytes, where an error in padding or in the last partial block
    /// would show.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(15, 16)]
    [InlineData(16, 17)]
    [InlineData(17, 9)]
    [InlineData(63, 1)]
    [InlineData(64, 0)]
    [InlineData(65, 1)]
    [InlineData(89, 1)]
    [InlineData(128, 1)]
    [InlineData(ChaChaPoly.ManagedBytes, 1)]
    [InlineData(ChaChaPoly.ManagedBytes + 1, 1)]
    [InlineData(1201, 1)]
    [InlineData(1511, 1)]
    public void EverySizeSealsAsTheSystemsCipherDoesAndOpensBack(int length, int aadLength)
    {
        // The seed comes from the row, for example 17 * 131 + 9 = 2236, so each row has its own
        // bytes and gives the same ones on every run.
        var random = new Random(length * 131 + aadLength);
        for (var trial = 0; trial < 64; trial++)
        {
            var key = Bytes(random, ChaChaPoly.KeyBytes);
            var nonce = Bytes(random, ChaChaPoly.NonceBytes);
            var aad = Bytes(random, aadLength);
            var plain = Bytes(random, length);
            var expected = new byte[length];
            var expectedTag = new byte[ChaChaPoly.TagBytes];
            using (var system = new ChaCha20Poly1305(key))
            {
                system.Encrypt(nonce, plain, expected, expectedTag, aad);
            }

            using var aead = new ChaChaPoly(key);
            var sealedText = new byte[length];
            var tag = new byte[ChaChaPoly.TagBytes];
            aead.Encrypt(nonce, plain, sealedText, tag, aad);
            Assert.Equal(expected, sealedText);
            Assert.Equal(expectedTag, tag);

            var opened = new byte[length];
            // This opening has to come before the one in place, which overwrites the sealed bytes
            // with the plain ones.
            Assert.True(aead.TryDecrypt(nonce, sealedText, tag, opened, aad));
            Assert.Equal(plain, opened);

            // In place, as a packet is opened where it lies.
            Assert.True(aead.TryDecrypt(nonce, sealedText, tag, sealedText, aad));
            Assert.Equal(plain, sealedText);
        }
    }

    [Theory]
    [InlineData("ciphertext")]
    [InlineData("tag")]
    [InlineData("associated data")]
    [InlineData("nonce")]
    public void AnyBitChangedAnywhereIsRefusedAndNothingIsWritten(string where)
    {
        var random = new Random(where.Length);
        var key = Bytes(random, ChaChaPoly.KeyBytes);
        using var aead = new ChaChaPoly(key);
        // A step of 7 shares no factor with 8, so the flips visit every bit position while moving
        // through the bytes: 0 is byte 0 bit 0, 7 is byte 0 bit 7, 14 is byte 1 bit 6.
        for (var bit = 0; bit < 8 * 12; bit += 7)
        {
            var nonce = Bytes(random, ChaChaPoly.NonceBytes);
            var aad = Bytes(random, 12);
            var plain = Bytes(random, 70);
            var sealedText = new byte[plain.Length];
            var tag = new byte[ChaChaPoly.TagBytes];
            aead.Encrypt(nonce, plain, sealedText, tag, aad);

            // This picks the array itself and not a copy, so the flip below reaches the very
            // argument that TryDecrypt gets.
            var flipped = where switch
            {
                "ciphertext" => sealedText,
                "tag" => tag,
                "associated data" => aad,
                _ => nonce,
            };
            flipped[bit / 8 % flipped.Length] ^= (byte)(1 << (bit % 8));
            var opened = new byte[plain.Length];
            // With a filler other than zero, a buffer that was cleared fails the check just as one
            // holding plain text does.
            Array.Fill(opened, (byte)0xAA);
            Assert.False(aead.TryDecrypt(nonce, sealedText, tag, opened, aad));
            Assert.All(opened, b => Assert.Equal(0xAA, b));
        }
    }

    private static byte[] Bytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }
}
