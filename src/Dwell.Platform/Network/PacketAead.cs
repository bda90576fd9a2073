using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Security.Cryptography;

namespace Dwell.Platform.Network;

/// <summary>
/// ChaCha20-Poly1305 (the AEAD of RFC 8439, the same bytes as the system's <see cref="ChaCha20Poly1305"/>)
/// computed here, for packets of a few dozen bytes: the system's call costs about 2 µs a packet in its set-up
/// and error bookkeeping, several times the cipher's own work at that size. The block function keeps one
/// ChaCha state in four vector rows; Poly1305 uses five 26-bit limbs. Neither branches on secret data.
/// </summary>
internal sealed class PacketAead
{
    public const int KeyBytes = 32;
    public const int NonceBytes = 12;
    public const int TagBytes = 16;

    /// <summary>
    /// The largest packet worth sealing here: beyond it the system's faster cipher pays back its call (measured:
    /// about half the system's time for a relayed message's size, twice it for a full datagram).
    /// </summary>
    public const int InlineBytes = 256;

    private const int BlockBytes = 64;

    private readonly Vector128<uint> _key0;
    private readonly Vector128<uint> _key1;

    public PacketAead(ReadOnlySpan<byte> key)
    {
        if (key.Length != KeyBytes)
        {
            throw new ArgumentException($"a key of {KeyBytes} bytes, not {key.Length}", nameof(key));
        }

        _key0 = Vector128.Create(Word(key, 0), Word(key, 1), Word(key, 2), Word(key, 3));
        _key1 = Vector128.Create(Word(key, 4), Word(key, 5), Word(key, 6), Word(key, 7));
    }

    /// <summary>Whether this machine can run it as written (little-endian words); elsewhere the system's implementation serves.</summary>
    public static bool Supported => BitConverter.IsLittleEndian;

    public void Encrypt(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> plain, Span<byte> cipher, Span<byte> tag, ReadOnlySpan<byte> associated)
    {
        Check(nonce, plain.Length, cipher.Length, tag.Length);
        var state = Vector128.Create(1u, Word(nonce, 0), Word(nonce, 1), Word(nonce, 2));
        Span<byte> polyKey = stackalloc byte[BlockBytes];
        Block(state.WithElement(0, 0u), polyKey);
        Stream(state, plain, cipher);
        Poly1305.Compute(polyKey[..32], associated, cipher[..plain.Length], tag);
        CryptographicOperations.ZeroMemory(polyKey);
    }

    /// <summary>Writes the plain text and returns true only when the tag is genuine; a false tag leaves <paramref name="plain"/> untouched.</summary>
    public bool Decrypt(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> cipher, ReadOnlySpan<byte> tag, Span<byte> plain, ReadOnlySpan<byte> associated)
    {
        Check(nonce, cipher.Length, plain.Length, tag.Length);
        var state = Vector128.Create(1u, Word(nonce, 0), Word(nonce, 1), Word(nonce, 2));
        Span<byte> polyKey = stackalloc byte[BlockBytes];
        Block(state.WithElement(0, 0u), polyKey);
        Span<byte> expected = stackalloc byte[TagBytes];
        Poly1305.Compute(polyKey[..32], associated, cipher, expected);
        CryptographicOperations.ZeroMemory(polyKey);
        if (!CryptographicOperations.FixedTimeEquals(expected, tag))
        {
            return false;
        }

        Stream(state, cipher, plain);
        return true;
    }

    private static void Check(ReadOnlySpan<byte> nonce, int input, int output, int tag)
    {
        if (nonce.Length != NonceBytes || output < input || tag != TagBytes)
        {
            throw new ArgumentException("a nonce of 12 bytes, an output as long as the input and a tag of 16 bytes");
        }
    }

    /// <summary>XORs the key stream from the block counter in <paramref name="state"/> onto <paramref name="input"/>.</summary>
    private void Stream(Vector128<uint> state, ReadOnlySpan<byte> input, Span<byte> output)
    {
        Span<byte> block = stackalloc byte[BlockBytes];
        for (var offset = 0; offset < input.Length; offset += BlockBytes)
        {
            Block(state, block);
            state = state.WithElement(0, state.GetElement(0) + 1);
            var length = Math.Min(BlockBytes, input.Length - offset);
            if (length == BlockBytes)
            {
                for (var i = 0; i < BlockBytes; i += 16)
                {
                    (Vector128.Create(input.Slice(offset + i, 16)) ^ Vector128.Create((ReadOnlySpan<byte>)block.Slice(i, 16))).CopyTo(output[(offset + i)..]);
                }
            }
            else
            {
                for (var i = 0; i < length; i++)
                {
                    output[offset + i] = (byte)(input[offset + i] ^ block[i]);
                }
            }
        }

        CryptographicOperations.ZeroMemory(block);
    }

    /// <summary>The ChaCha20 block for <paramref name="counterAndNonce"/> (the state's last row) under this key: twenty rounds, the input added.</summary>
    private void Block(Vector128<uint> counterAndNonce, Span<byte> output)
    {
        var a = Vector128.Create(0x61707865u, 0x3320646eu, 0x79622d32u, 0x6b206574u);
        var b = _key0;
        var c = _key1;
        var d = counterAndNonce;
        var (a0, b0, c0, d0) = (a, b, c, d);
        for (var round = 0; round < 10; round++)
        {
            Quarter(ref a, ref b, ref c, ref d);

            // The diagonals into the columns, and back.
            b = Vector128.Shuffle(b, Vector128.Create(1u, 2, 3, 0));
            c = Vector128.Shuffle(c, Vector128.Create(2u, 3, 0, 1));
            d = Vector128.Shuffle(d, Vector128.Create(3u, 0, 1, 2));
            Quarter(ref a, ref b, ref c, ref d);
            b = Vector128.Shuffle(b, Vector128.Create(3u, 0, 1, 2));
            c = Vector128.Shuffle(c, Vector128.Create(2u, 3, 0, 1));
            d = Vector128.Shuffle(d, Vector128.Create(1u, 2, 3, 0));
        }

        (a + a0).AsByte().CopyTo(output);
        (b + b0).AsByte().CopyTo(output[16..]);
        (c + c0).AsByte().CopyTo(output[32..]);
        (d + d0).AsByte().CopyTo(output[48..]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Quarter(ref Vector128<uint> a, ref Vector128<uint> b, ref Vector128<uint> c, ref Vector128<uint> d)
    {
        a += b;
        d = Rotate(d ^ a, 16);
        c += d;
        b = Rotate(b ^ c, 12);
        a += b;
        d = Rotate(d ^ a, 8);
        c += d;
        b = Rotate(b ^ c, 7);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<uint> Rotate(Vector128<uint> v, int bits) => (v << bits) | (v >>> (32 - bits));

    private static uint Word(ReadOnlySpan<byte> bytes, int index) => BinaryPrimitives.ReadUInt32LittleEndian(bytes[(4 * index)..]);

    /// <summary>The one-time authenticator over the associated data and the cipher text, each padded to 16 bytes, then both lengths.</summary>
    private static class Poly1305
    {
        private const uint Mask = 0x3ffffff;

        public static void Compute(ReadOnlySpan<byte> key, ReadOnlySpan<byte> associated, ReadOnlySpan<byte> cipher, Span<byte> tag)
        {
            var r0 = Word(key, 0) & 0x3ffffff;
            var r1 = (BinaryPrimitives.ReadUInt32LittleEndian(key[3..]) >> 2) & 0x3ffff03;
            var r2 = (BinaryPrimitives.ReadUInt32LittleEndian(key[6..]) >> 4) & 0x3ffc0ff;
            var r3 = (BinaryPrimitives.ReadUInt32LittleEndian(key[9..]) >> 6) & 0x3f03fff;
            var r4 = (BinaryPrimitives.ReadUInt32LittleEndian(key[12..]) >> 8) & 0x00fffff;
            var h = new Accumulator(r0, r1, r2, r3, r4);
            h.Padded(associated);
            h.Padded(cipher);
            Span<byte> lengths = stackalloc byte[16];
            BinaryPrimitives.WriteUInt64LittleEndian(lengths, (ulong)associated.Length);
            BinaryPrimitives.WriteUInt64LittleEndian(lengths[8..], (ulong)cipher.Length);
            h.Block(lengths);
            h.Finish(key[16..], tag);
        }

        private struct Accumulator(uint r0, uint r1, uint r2, uint r3, uint r4)
        {
            private readonly uint _s1 = r1 * 5, _s2 = r2 * 5, _s3 = r3 * 5, _s4 = r4 * 5;
            private uint _h0, _h1, _h2, _h3, _h4;

            /// <summary>Whole 16-byte blocks of <paramref name="data"/>, the last one filled up with zeros.</summary>
            public void Padded(ReadOnlySpan<byte> data)
            {
                var whole = data.Length & ~15;
                for (var offset = 0; offset < whole; offset += 16)
                {
                    Block(data.Slice(offset, 16));
                }

                if (whole < data.Length)
                {
                    Span<byte> last = stackalloc byte[16];
                    last.Clear();
                    data[whole..].CopyTo(last);
                    Block(last);
                }
            }

            /// <summary>h = (h + block + 2^128) * r mod 2^130 - 5, the sum kept a little over 26 bits a limb.</summary>
            public void Block(ReadOnlySpan<byte> m)
            {
                var h0 = _h0 + (Word(m, 0) & Mask);
                var h1 = _h1 + ((BinaryPrimitives.ReadUInt32LittleEndian(m[3..]) >> 2) & Mask);
                var h2 = _h2 + ((BinaryPrimitives.ReadUInt32LittleEndian(m[6..]) >> 4) & Mask);
                var h3 = _h3 + ((BinaryPrimitives.ReadUInt32LittleEndian(m[9..]) >> 6) & Mask);
                var h4 = _h4 + ((BinaryPrimitives.ReadUInt32LittleEndian(m[12..]) >> 8) | (1u << 24));

                var d0 = ((ulong)h0 * r0) + ((ulong)h1 * _s4) + ((ulong)h2 * _s3) + ((ulong)h3 * _s2) + ((ulong)h4 * _s1);
                var d1 = ((ulong)h0 * r1) + ((ulong)h1 * r0) + ((ulong)h2 * _s4) + ((ulong)h3 * _s3) + ((ulong)h4 * _s2);
                var d2 = ((ulong)h0 * r2) + ((ulong)h1 * r1) + ((ulong)h2 * r0) + ((ulong)h3 * _s4) + ((ulong)h4 * _s3);
                var d3 = ((ulong)h0 * r3) + ((ulong)h1 * r2) + ((ulong)h2 * r1) + ((ulong)h3 * r0) + ((ulong)h4 * _s4);
                var d4 = ((ulong)h0 * r4) + ((ulong)h1 * r3) + ((ulong)h2 * r2) + ((ulong)h3 * r1) + ((ulong)h4 * r0);

                d1 += d0 >> 26;
                d2 += d1 >> 26;
                d3 += d2 >> 26;
                d4 += d3 >> 26;
                h0 = ((uint)d0 & Mask) + ((uint)(d4 >> 26) * 5);
                _h1 = ((uint)d1 & Mask) + (h0 >> 26);
                _h0 = h0 & Mask;
                _h2 = (uint)d2 & Mask;
                _h3 = (uint)d3 & Mask;
                _h4 = (uint)d4 & Mask;
            }

            /// <summary>h fully reduced mod 2^130 - 5, plus the key's second half mod 2^128.</summary>
            public readonly void Finish(ReadOnlySpan<byte> s, Span<byte> tag)
            {
                uint h0 = _h0, h1 = _h1, h2 = _h2, h3 = _h3, h4 = _h4;
                h2 += h1 >> 26;
                h1 &= Mask;
                h3 += h2 >> 26;
                h2 &= Mask;
                h4 += h3 >> 26;
                h3 &= Mask;
                h0 += (h4 >> 26) * 5;
                h4 &= Mask;
                h1 += h0 >> 26;
                h0 &= Mask;

                // g = h + 5 - 2^130: taken when it does not go below zero, that is when h >= 2^130 - 5.
                var g0 = h0 + 5;
                var g1 = h1 + (g0 >> 26);
                g0 &= Mask;
                var g2 = h2 + (g1 >> 26);
                g1 &= Mask;
                var g3 = h3 + (g2 >> 26);
                g2 &= Mask;
                var g4 = h4 + (g3 >> 26) - (1u << 26);
                g3 &= Mask;
                var useG = (g4 >> 31) - 1;
                var useH = ~useG;
                h0 = (h0 & useH) | (g0 & useG);
                h1 = (h1 & useH) | (g1 & useG);
                h2 = (h2 & useH) | (g2 & useG);
                h3 = (h3 & useH) | (g3 & useG);
                h4 = (h4 & useH) | (g4 & useG);

                var f = (ulong)(h0 | (h1 << 26)) + Word(s, 0);
                BinaryPrimitives.WriteUInt32LittleEndian(tag, (uint)f);
                f = (ulong)((h1 >> 6) | (h2 << 20)) + Word(s, 1) + (f >> 32);
                BinaryPrimitives.WriteUInt32LittleEndian(tag[4..], (uint)f);
                f = (ulong)((h2 >> 12) | (h3 << 14)) + Word(s, 2) + (f >> 32);
                BinaryPrimitives.WriteUInt32LittleEndian(tag[8..], (uint)f);
                f = (ulong)((h3 >> 18) | (h4 << 8)) + Word(s, 3) + (f >> 32);
                BinaryPrimitives.WriteUInt32LittleEndian(tag[12..], (uint)f);
            }
        }
    }
}
