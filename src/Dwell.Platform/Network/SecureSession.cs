using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Dwell.Platform.Network;

/// <summary>
/// One connection's keys after the handshake: every packet is sealed with ChaCha20-Poly1305 under the key
/// of its direction, its nonce a counter that never repeats, and opened only when genuine and not seen before.
/// Sealed packets are [0x1F][counter, 8 bytes][ciphertext][tag, 16 bytes].
/// </summary>
internal sealed class SecureSession : IDisposable
{
    public const int Overhead = 1 + CounterBytes + TagBytes;

    private const int CounterBytes = 8;
    private const int TagBytes = 16;
    private const int NonceBytes = 12;

    private readonly ChaCha20Poly1305 _send;
    private readonly ChaCha20Poly1305 _receive;
    private readonly PacketAead? _inlineSend;
    private readonly PacketAead? _inlineReceive;
    private readonly ReplayWindow _replay = new();
    private readonly Lock _sendGate = new();
    private readonly Lock _receiveGate = new();
    private ulong _sent;
    private bool _closed;

    /// <param name="inline">Seal and open packets of up to <see cref="PacketAead.InlineBytes"/> with <see cref="PacketAead"/> rather than the system's cipher (the same bytes, cheaper for small packets); larger ones still take the system's.</param>
    public SecureSession(byte[] sendKey, byte[] receiveKey, bool inline = false)
    {
        _send = new ChaCha20Poly1305(sendKey);
        _receive = new ChaCha20Poly1305(receiveKey);
        if (inline && PacketAead.Supported)
        {
            _inlineSend = new PacketAead(sendKey);
            _inlineReceive = new PacketAead(receiveKey);
        }
    }

    /// <summary>Set once a packet from the other side has opened under this session's keys.</summary>
    public bool Proven { get; private set; }

    /// <summary>
    /// Seals <paramref name="plain"/> into <paramref name="output"/> (its length plus <see cref="Overhead"/>); false
    /// once the session is closed: a connection's last packets may still be on their way out when it goes.
    /// </summary>
    public bool TrySeal(ReadOnlySpan<byte> plain, Span<byte> output)
    {
        Span<byte> nonce = stackalloc byte[NonceBytes];
        lock (_sendGate)
        {
            if (_closed)
            {
                return false;
            }

            var counter = ++_sent;
            output[0] = TransportPacket.Sealed;
            BinaryPrimitives.WriteUInt64LittleEndian(output[1..], counter);
            BinaryPrimitives.WriteUInt64LittleEndian(nonce[4..], counter);
            var cipher = output.Slice(1 + CounterBytes, plain.Length);
            var tag = output.Slice(1 + CounterBytes + plain.Length, TagBytes);
            if (_inlineSend is { } inline && plain.Length <= PacketAead.InlineBytes)
            {
                inline.Encrypt(nonce, plain, cipher, tag, output[..1]);
            }
            else
            {
                _send.Encrypt(nonce, plain, cipher, tag, output[..1]);
            }
        }

        return true;
    }

    /// <summary>Opens a sealed packet into <paramref name="plain"/> (its length less <see cref="Overhead"/>); false for a forged, tampered or replayed one.</summary>
    public bool TryOpen(ReadOnlySpan<byte> packet, Span<byte> plain)
    {
        if (packet.Length < Overhead || packet[0] != TransportPacket.Sealed)
        {
            return false;
        }

        var counter = BinaryPrimitives.ReadUInt64LittleEndian(packet[1..]);
        Span<byte> nonce = stackalloc byte[NonceBytes];
        BinaryPrimitives.WriteUInt64LittleEndian(nonce[4..], counter);
        var length = packet.Length - Overhead;
        lock (_receiveGate)
        {
            if (_closed || !_replay.IsFresh(counter))
            {
                return false;
            }

            var cipher = packet.Slice(1 + CounterBytes, length);
            var tag = packet.Slice(1 + CounterBytes + length, TagBytes);
            if (_inlineReceive is { } inline && length <= PacketAead.InlineBytes)
            {
                if (!inline.Decrypt(nonce, cipher, tag, plain[..length], packet[..1]))
                {
                    return false;
                }
            }
            else
            {
                try
                {
                    _receive.Decrypt(nonce, cipher, tag, plain[..length], packet[..1]);
                }
                catch (AuthenticationTagMismatchException)
                {
                    return false;
                }
            }

            _replay.Accept(counter);
            Proven = true;
            return true;
        }
    }

    /// <summary>Closes the session under both its locks, so no packet is sealed or opened with keys being freed.</summary>
    public void Dispose()
    {
        lock (_sendGate)
        {
            lock (_receiveGate)
            {
                if (_closed)
                {
                    return;
                }

                _closed = true;
                _send.Dispose();
                _receive.Dispose();
            }
        }
    }
}
