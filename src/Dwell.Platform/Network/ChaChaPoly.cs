using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Security.Cryptography;

namespace Dwell.Platform.Network;

/// <summary>
/// ChaCha20-Poly1305 with a 96-bit nonce and a 32-bit block counter (the IETF construction): the same bytes as
/// <see cref="ChaCha20Poly1305"/>, small packets in managed code. A server seals and opens a few hundred thousand
/// small packets a second, and for each of those the system library's call (its context set up again, its error
/// queue cleared) cost several times the cipher itself; past <see cref="ManagedBytes"/> the library's faster
/// cipher pays that back, so larger packets go through it. ChaCha20 and Poly1305 take the same time whatever
/// the bytes, and the tag is compared in fixed time. Words are read in little-endian order, as on every machine
/// this runs on.
/// </summary>
[SkipLocalsInit]
internal sealed class ChaChaPoly : IDisposable
{
    /// <summary>The largest input sealed or opened in managed code.</summary>
    public const int ManagedBytes = 256;

    public const int KeyBytes = 32;
    public const int NonceBytes = 12;
    public const int TagBytes = 16;

    private const int BlockBytes = 64;

    private readonly uint[] _key = new uint[8];
    private readonly ChaCha20Poly1305 _system;

    public ChaChaPoly(ReadOnlySpan<byte> key)
    {
        if (key.Length != KeyBytes)
        {
            throw new ArgumentException($"a key is {KeyBytes} bytes", nameof(key));
        }

        for (var i = 0; i < _key.Length; i++)
        {
            _key[i] = BinaryPrimitives.ReadUInt32LittleEndian(key[(4 * i)..]);
        }

        _system = new ChaCha20Poly1305(key);
    }

    public void Encrypt(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> plaintext, Span<byte> ciphertext, Span<byte> tag, ReadOnlySpan<byte> associatedData)
    {
        Check(nonce, plaintext.Length, ciphertext.Length, tag.Length);
        if (plaintext.Length > ManagedBytes)
        {
            _system.Encrypt(nonce, plaintext, ciphertext, tag, associatedData);
            return;
        }

        Span<byte> oneTimeKey = stackalloc byte[32];
        var n = Nonce(nonce);
        OneTimeKey(n, oneTimeKey);
        Xor(n, plaintext, ciphertext);
        Authenticate(oneTimeKey, associatedData, ciphertext, tag);
        CryptographicOperations.ZeroMemory(oneTimeKey);
    }

    /// <summary>Opens <paramref name="ciphertext"/> into <paramref name="plaintext"/>; false when the tag does not match (and then the plaintext means nothing).</summary>
    public bool TryDecrypt(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> ciphertext, ReadOnlySpan<byte> tag, Span<byte> plaintext, ReadOnlySpan<byte> associatedData)
    {
        Check(nonce, ciphertext.Length, plaintext.Length, tag.Length);
        if (ciphertext.Length > ManagedBytes)
        {
            try
            {
                _system.Decrypt(nonce, ciphertext, tag, plaintext, associatedData);
                return true;
            }
            catch (AuthenticationTagMismatchException)
            {
                return false;
            }
        }

        Span<byte> oneTimeKey = stackalloc byte[32];
        Span<byte> expected = stackalloc byte[TagBytes];
        var n = Nonce(nonce);
        OneTimeKey(n, oneTimeKey);
        Authenticate(oneTimeKey, associatedData, ciphertext, expected);
        CryptographicOperations.ZeroMemory(oneTimeKey);
        if (!CryptographicOperations.FixedTimeEquals(expected, tag))
        {
            return false;
        }

        Xor(n, ciphertext, plaintext);
        return true;
    }

    public void Dispose()
    {
        CryptographicOperations.ZeroMemory(MemoryMarshal.AsBytes(_key.AsSpan()));
        _system.Dispose();
    }

    private static void Check(ReadOnlySpan<byte> nonce, int inputLength, int outputLength, int tagLength)
    {
        if (nonce.Length != NonceBytes || tagLength != TagBytes || inputLength != outputLength)
        {
            throw new ArgumentException($"a nonce is {NonceBytes} bytes, a tag {TagBytes}, and the output as long as the input");
        }
    }

    private static (uint, uint, uint) Nonce(ReadOnlySpan<byte> nonce) => (
        BinaryPrimitives.ReadUInt32LittleEndian(nonce),
        BinaryPrimitives.ReadUInt32LittleEndian(nonce[4..]),
        BinaryPrimitives.ReadUInt32LittleEndian(nonce[8..]));

    /// <summary>The Poly1305 key: the first half of the key stream's block 0.</summary>
    private void OneTimeKey((uint, uint, uint) nonce, Span<byte> oneTimeKey)
    {
        Block(0, nonce, out var a, out var b, out _, out _);
        a.AsByte().CopyTo(oneTimeKey);
        b.AsByte().CopyTo(oneTimeKey[16..]);
    }

    /// <summary>XORs <paramref name="input"/> with the key stream from block 1 on.</summary>
    private void Xor((uint, uint, uint) nonce, ReadOnlySpan<byte> input, Span<byte> output)
    {
        var counter = 1u;
        var offset = 0;
        for (; offset + BlockBytes <= input.Length; offset += BlockBytes, counter++)
        {
            Block(counter, nonce, out var a, out var b, out var c, out var d);
            ref var from = ref MemoryMarshal.GetReference(input);
            ref var to = ref MemoryMarshal.GetReference(output);
            var at = (nuint)offset;
            (Vector128.LoadUnsafe(ref from, at) ^ a.AsByte()).StoreUnsafe(ref to, at);
            (Vector128.LoadUnsafe(ref from, at + 16) ^ b.AsByte()).StoreUnsafe(ref to, at + 16);
            (Vector128.LoadUnsafe(ref from, at + 32) ^ c.AsByte()).StoreUnsafe(ref to, at + 32);
            (Vector128.LoadUnsafe(ref from, at + 48) ^ d.AsByte()).StoreUnsafe(ref to, at + 48);
        }

        if (offset < input.Length)
        {
            Span<byte> stream = stackalloc byte[BlockBytes];
            Block(counter, nonce, out var a, out var b, out var c, out var d);
            a.AsByte().CopyTo(stream);
            b.AsByte().CopyTo(stream[16..]);
            c.AsByte().CopyTo(stream[32..]);
            d.AsByte().CopyTo(stream[48..]);
            for (var i = offset; i < input.Length; i++)
            {
                output[i] = (byte)(input[i] ^ stream[i - offset]);
            }

            CryptographicOperations.ZeroMemory(stream);
        }
    }

    /// <summary>One ChaCha20 block: the state's four rows after twenty rounds, each added to its start.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Block(uint counter, (uint N0, uint N1, uint N2) nonce, out Vector128<uint> a, out Vector128<uint> b, out Vector128<uint> c, out Vector128<uint> d)
    {
        var k = _key;
        var s0 = Vector128.Create(0x61707865u, 0x3320646eu, 0x79622d32u, 0x6b206574u);
        var s1 = Vector128.Create(k[0], k[1], k[2], k[3]);
        var s2 = Vector128.Create(k[4], k[5], k[6], k[7]);
        var s3 = Vector128.Create(counter, nonce.N0, nonce.N1, nonce.N2);
        // Locals, not the out parameters, so that the rounds run in registers.
        var (x0, x1, x2, x3) = (s0, s1, s2, s3);
        for (var round = 0; round < 10; round++)
        {
            // A column round on the rows as they stand, then a diagonal round on rows turned to line up the diagonals.
            x0 += x1;
            x3 = Rotate(x3 ^ x0, 16);
            x2 += x3;
            x1 = Rotate(x1 ^ x2, 12);
            x0 += x1;
            x3 = Rotate(x3 ^ x0, 8);
            x2 += x3;
            x1 = Rotate(x1 ^ x2, 7);
            x1 = Vector128.Shuffle(x1, Vector128.Create(1u, 2, 3, 0));
            x2 = Vector128.Shuffle(x2, Vector128.Create(2u, 3, 0, 1));
            x3 = Vector128.Shuffle(x3, Vector128.Create(3u, 0, 1, 2));
            x0 += x1;
            x3 = Rotate(x3 ^ x0, 16);
            x2 += x3;
            x1 = Rotate(x1 ^ x2, 12);
            x0 += x1;
            x3 = Rotate(x3 ^ x0, 8);
            x2 += x3;
            x1 = Rotate(x1 ^ x2, 7);
            x1 = Vector128.Shuffle(x1, Vector128.Create(3u, 0, 1, 2));
            x2 = Vector128.Shuffle(x2, Vector128.Create(2u, 3, 0, 1));
            x3 = Vector128.Shuffle(x3, Vector128.Create(1u, 2, 3, 0));
        }

        a = x0 + s0;
        b = x1 + s1;
        c = x2 + s2;
        d = x3 + s3;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<uint> Rotate(Vector128<uint> x, [System.Diagnostics.CodeAnalysis.ConstantExpected] int bits) =>
        Vector128.ShiftLeft(x, bits) | Vector128.ShiftRightLogical(x, 32 - bits);

    /// <summary>The tag: Poly1305 over the associated data and the ciphertext, each padded to 16 bytes, then both lengths.</summary>
    private static void Authenticate(ReadOnlySpan<byte> oneTimeKey, ReadOnlySpan<byte> associatedData, ReadOnlySpan<byte> ciphertext, Span<byte> tag)
    {
        var mac = new Poly1305(oneTimeKey);
        mac.Padded(associatedData);
        mac.Padded(ciphertext);
        Span<byte> lengths = stackalloc byte[16];
        BinaryPrimitives.WriteUInt64LittleEndian(lengths, (ulong)associatedData.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(lengths[8..], (ulong)ciphertext.Length);
        mac.Padded(lengths);
        mac.Finish(tag);
    }

    /// <summary>
    /// Poly1305 in five 26-bit limbs. Every block it takes is a whole one (the construction pads each part
    /// with zeros to 16 bytes), so each carries the bit above its 128.
    /// </summary>
    private struct Poly1305
    {
        private const uint Mask = 0x3ffffff;

        private readonly uint _r0, _r1, _r2, _r3, _r4;
        private readonly uint _pad0, _pad1, _pad2, _pad3;
        private uint _h0, _h1, _h2, _h3, _h4;

        public Poly1305(ReadOnlySpan<byte> key)
        {
            // r with the bits the algorithm clears cleared.
            _r0 = Word(key) & 0x3ffffff;
            _r1 = (Word(key[3..]) >> 2) & 0x3ffff03;
            _r2 = (Word(key[6..]) >> 4) & 0x3ffc0ff;
            _r3 = (Word(key[9..]) >> 6) & 0x3f03fff;
            _r4 = (Word(key[12..]) >> 8) & 0x00fffff;
            _pad0 = Word(key[16..]);
            _pad1 = Word(key[20..]);
            _pad2 = Word(key[24..]);
            _pad3 = Word(key[28..]);
        }

        /// <summary>Takes <paramref name="data"/> in 16-byte blocks, the last one filled up with zeros.</summary>
        public void Padded(ReadOnlySpan<byte> data)
        {
            var whole = data.Length & ~15;
            for (var i = 0; i < whole; i += 16)
            {
                Block(data.Slice(i, 16));
            }

            if (whole < data.Length)
            {
                Span<byte> last = stackalloc byte[16];
                last.Clear();
                data[whole..].CopyTo(last);
                Block(last);
            }
        }

        public void Finish(Span<byte> tag)
        {
            uint h0 = _h0, h1 = _h1, h2 = _h2, h3 = _h3, h4 = _h4;
            uint c = h1 >> 26;
            h1 &= Mask;
            h2 += c;
            c = h2 >> 26;
            h2 &= Mask;
            h3 += c;
            c = h3 >> 26;
            h3 &= Mask;
            h4 += c;
            c = h4 >> 26;
            h4 &= Mask;
            h0 += c * 5;
            c = h0 >> 26;
            h0 &= Mask;
            h1 += c;

            // h - p, and h itself when that went below zero: chosen by a mask, not a branch.
            var g0 = h0 + 5;
            c = g0 >> 26;
            g0 &= Mask;
            var g1 = h1 + c;
            c = g1 >> 26;
            g1 &= Mask;
            var g2 = h2 + c;
            c = g2 >> 26;
            g2 &= Mask;
            var g3 = h3 + c;
            c = g3 >> 26;
            g3 &= Mask;
            var g4 = h4 + c - (1u << 26);
            var keep = (g4 >> 31) - 1;
            var drop = ~keep;
            h0 = (h0 & drop) | (g0 & keep);
            h1 = (h1 & drop) | (g1 & keep);
            h2 = (h2 & drop) | (g2 & keep);
            h3 = (h3 & drop) | (g3 & keep);
            h4 = (h4 & drop) | (g4 & keep);

            // The low 128 bits, plus the pad.
            var w0 = h0 | (h1 << 26);
            var w1 = (h1 >> 6) | (h2 << 20);
            var w2 = (h2 >> 12) | (h3 << 14);
            var w3 = (h3 >> 18) | (h4 << 8);
            ulong f = (ulong)w0 + _pad0;
            BinaryPrimitives.WriteUInt32LittleEndian(tag, (uint)f);
            f = (ulong)w1 + _pad1 + (f >> 32);
            BinaryPrimitives.WriteUInt32LittleEndian(tag[4..], (uint)f);
            f = (ulong)w2 + _pad2 + (f >> 32);
            BinaryPrimitives.WriteUInt32LittleEndian(tag[8..], (uint)f);
            f = (ulong)w3 + _pad3 + (f >> 32);
            BinaryPrimitives.WriteUInt32LittleEndian(tag[12..], (uint)f);
        }

        private static uint Word(ReadOnlySpan<byte> bytes) => BinaryPrimitives.ReadUInt32LittleEndian(bytes);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Block(ReadOnlySpan<byte> m)
        {
            uint r0 = _r0, r1 = _r1, r2 = _r2, r3 = _r3, r4 = _r4;
            uint s1 = r1 * 5, s2 = r2 * 5, s3 = r3 * 5, s4 = r4 * 5;
            var h0 = _h0 + (Word(m) & Mask);
            var h1 = _h1 + ((Word(m[3..]) >> 2) & Mask);
            var h2 = _h2 + ((Word(m[6..]) >> 4) & Mask);
            var h3 = _h3 + ((Word(m[9..]) >> 6) & Mask);
            var h4 = _h4 + ((Word(m[12..]) >> 8) | (1u << 24));

            var d0 = ((ulong)h0 * r0) + ((ulong)h1 * s4) + ((ulong)h2 * s3) + ((ulong)h3 * s2) + ((ulong)h4 * s1);
            var d1 = ((ulong)h0 * r1) + ((ulong)h1 * r0) + ((ulong)h2 * s4) + ((ulong)h3 * s3) + ((ulong)h4 * s2);
            var d2 = ((ulong)h0 * r2) + ((ulong)h1 * r1) + ((ulong)h2 * r0) + ((ulong)h3 * s4) + ((ulong)h4 * s3);
            var d3 = ((ulong)h0 * r3) + ((ulong)h1 * r2) + ((ulong)h2 * r1) + ((ulong)h3 * r0) + ((ulong)h4 * s4);
            var d4 = ((ulong)h0 * r4) + ((ulong)h1 * r3) + ((ulong)h2 * r2) + ((ulong)h3 * r1) + ((ulong)h4 * r0);

            var c = (uint)(d0 >> 26);
            h0 = (uint)d0 & Mask;
            d1 += c;
            c = (uint)(d1 >> 26);
            h1 = (uint)d1 & Mask;
            d2 += c;
            c = (uint)(d2 >> 26);
            h2 = (uint)d2 & Mask;
            d3 += c;
            c = (uint)(d3 >> 26);
            h3 = (uint)d3 & Mask;
            d4 += c;
            c = (uint)(d4 >> 26);
            h4 = (uint)d4 & Mask;
            h0 += c * 5;
            c = h0 >> 26;
            h0 &= Mask;
            h1 += c;
            (_h0, _h1, _h2, _h3, _h4) = (h0, h1, h2, h3, h4);
        }
    }
}
