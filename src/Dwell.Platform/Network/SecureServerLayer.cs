using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using LiteNetLib.Layers;

namespace Dwell.Platform.Network;

/// <summary>
/// The server's side of the encrypted transport, below the transport library: it answers each connection
/// request's fresh key with its own and its signature, then seals every packet to that client and opens
/// every packet from it, dropping what does not open (forged, tampered or replayed datagrams). A plain
/// connection request passes unsealed so that the server can refuse an old client in words it can read.
/// Fragments of large messages are counted here, before the transport buffers them.
/// </summary>
internal sealed class SecureServerLayer : PacketLayerBase
{
    private const double InlineHandshakesPerSecond = 200;
    private const double InlineHandshakeBurst = 20;
    private const int MaxHandshakesInFlight = 256;

    private readonly ECDsa _identity;
    private readonly FragmentGuard<EndpointKey> _guard;
    private readonly bool _encrypt;
    private readonly int _maxHandshakes;
    private readonly Func<double> _clock;
    private readonly ConcurrentDictionary<EndpointKey, Endpoint> _endpoints = new();
    private readonly ConcurrentQueue<(IPEndPoint Endpoint, string Reason)> _abuse = new();
    private readonly ConcurrentDictionary<EndpointKey, bool> _condemned = new();
    private readonly ConcurrentDictionary<EndpointKey, bool> _computing = new();
    private readonly object _inlineGate = new();
    private double _inlineTokens = InlineHandshakeBurst;
    private double _inlineLast;
    private int _inFlight;

    /// <param name="encrypt">False only for measuring the cost of encryption: packets pass in the clear, fragments are still counted.</param>
    public SecureServerLayer(ECDsa identity, FragmentGuard<EndpointKey> guard, Func<double> clock, bool encrypt = true, int maxHandshakes = 4096)
        : base(encrypt ? SecureSession.Overhead : 0)
    {
        _identity = identity;
        _guard = guard;
        _clock = clock;
        _encrypt = encrypt;
        _maxHandshakes = maxHandshakes;
    }

    /// <summary>Datagrams dropped because they did not open or came in the clear from an encrypted endpoint.</summary>
    public long Forged => Interlocked.Read(ref _forged);

    private long _forged;

    /// <summary>Whether a connection request from this endpoint came with a key (or encryption is off).</summary>
    public bool IsSecure(IPEndPoint endpoint) => !_encrypt || _endpoints.ContainsKey(EndpointKey.Of(endpoint));

    /// <summary>Peers to disconnect, and why, found while their packets came in (the transport is not re-entered from here).</summary>
    public bool TryTakeAbuse(out IPEndPoint endpoint, out string reason)
    {
        var taken = _abuse.TryDequeue(out var item);
        (endpoint, reason) = item;
        return taken;
    }

    /// <summary>The peer at this endpoint has gone: its keys and fragments are dropped, unless a newer handshake is under way.</summary>
    public void Forget(IPEndPoint endpoint)
    {
        var key = EndpointKey.Of(endpoint);
        _guard.Forget(key);
        _condemned.TryRemove(key, out _);
        if (_endpoints.TryGetValue(key, out var state))
        {
            lock (state.Gate)
            {
                state.Established?.Dispose();
                state.Established = null;
                if (state.Pending is null)
                {
                    _endpoints.TryRemove(key, out _);
                }
            }
        }
    }

    /// <summary>
    /// Told of every datagram on the receiving thread, after it was opened and before the transport handles it:
    /// how many unreliable messages it carries for the transport to hand on (0 for one dropped here).
    /// </summary>
    public Action<int>? Arriving { get; set; }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        Inbound(endPoint, ref data, ref length);
        if (Arriving is { } arriving)
        {
            arriving(length == 0 ? 0 : TransportPacket.UnreliableParts(data.AsSpan(0, length)));
        }
    }

    private void Inbound(IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length == 0)
        {
            return;
        }

        var key = EndpointKey.Of(endPoint);
        if (!_encrypt)
        {
            Guard(endPoint, key, data, ref length);
            return;
        }

        if (data[0] == TransportPacket.Sealed)
        {
            if (!Open(key, data, ref length))
            {
                Interlocked.Increment(ref _forged);
                length = 0;
                return;
            }

            Guard(endPoint, key, data, ref length);
            return;
        }

        switch (TransportPacket.KindOf(data.AsSpan(0, length)))
        {
            case TransportPacket.ConnectRequest:
                Hello(key, data, ref length);
                return;
            case TransportPacket.UnconnectedMessage:
                return;
            default:
                // Nothing else is taken in the clear: a datagram forged with a member's address ends here.
                Interlocked.Increment(ref _forged);
                length = 0;
                return;
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (!_encrypt || endPoint is null || length == 0 || !_endpoints.TryGetValue(EndpointKey.Of(endPoint), out var state))
        {
            return;
        }

        var kind = TransportPacket.KindOf(data.AsSpan(offset, length));
        if (kind == TransportPacket.UnconnectedMessage)
        {
            return;
        }

        SecureSession? session;
        byte[]? accept = null;
        lock (state.Gate)
        {
            if (kind == TransportPacket.ConnectAccept && state.Pending is { } pending)
            {
                accept = pending.AcceptSuffix;
            }

            session = state.Established ?? state.Pending?.Session;
        }

        if (accept is not null)
        {
            var grown = new byte[length + accept.Length];
            data.AsSpan(offset, length).CopyTo(grown);
            accept.CopyTo(grown, length);
            (data, offset, length) = (grown, 0, grown.Length);
            return;
        }

        if (session is not null && !Seal(session, ref data, ref offset, ref length))
        {
            // The connection went while the transport still had this for it: nothing leaves unsealed.
            length = 0;
        }
    }

    /// <summary>Whether packets are sealed at all (off only for measuring what encryption costs).</summary>
    public bool Encrypts => _encrypt;

    /// <summary>
    /// The session whose keys packets to this endpoint are sealed under, once the client has proved them; null
    /// before then or once it has gone. For packets the server writes to the socket itself, past the transport.
    /// </summary>
    public SecureSession? EstablishedSession(IPEndPoint endpoint)
    {
        if (!_endpoints.TryGetValue(EndpointKey.Of(endpoint), out var state))
        {
            return null;
        }

        lock (state.Gate)
        {
            return state.Established;
        }
    }

    /// <summary>Seals a packet in place (growing it if it must); false when the session has closed, and then nothing is to be sent.</summary>
    internal static bool Seal(SecureSession session, ref byte[] data, ref int offset, ref int length)
    {
        var sealedLength = length + SecureSession.Overhead;
        var scratch = ArrayPool<byte>.Shared.Rent(sealedLength);
        try
        {
            if (!session.TrySeal(data.AsSpan(offset, length), scratch))
            {
                return false;
            }

            if (data.Length - offset < sealedLength)
            {
                data = new byte[sealedLength];
                offset = 0;
            }

            scratch.AsSpan(0, sealedLength).CopyTo(data.AsSpan(offset));
            length = sealedLength;
            return true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    internal static bool Open(SecureSession session, byte[] data, ref int length)
    {
        var plainLength = length - SecureSession.Overhead;
        if (plainLength < 0)
        {
            return false;
        }

        var scratch = ArrayPool<byte>.Shared.Rent(Math.Max(plainLength, 1));
        try
        {
            if (!session.TryOpen(data.AsSpan(0, length), scratch))
            {
                return false;
            }

            scratch.AsSpan(0, plainLength).CopyTo(data);
            length = plainLength;
            return true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    private bool Open(EndpointKey key, byte[] data, ref int length)
    {
        if (!_endpoints.TryGetValue(key, out var state))
        {
            return false;
        }

        SecureSession? established, pending;
        lock (state.Gate)
        {
            (established, pending) = (state.Established, state.Pending?.Session);
        }

        if (established is not null && Open(established, data, ref length))
        {
            return true;
        }

        if (pending is null || !Open(pending, data, ref length))
        {
            return false;
        }

        // The client has proved the new keys: they replace the old session from this endpoint.
        lock (state.Gate)
        {
            if (state.Pending?.Session == pending)
            {
                state.Established?.Dispose();
                state.Established = pending;
                state.Pending = null;
            }
        }

        return true;
    }

    private void Hello(EndpointKey key, byte[] data, ref int length)
    {
        var clientPublic = Handshake.ReadHello(data.AsSpan(0, length));
        if (clientPublic is null)
        {
            // An old client in the clear: let the server refuse it in words it can read.
            return;
        }

        length -= Handshake.HelloBytes;
        var state = _endpoints.GetOrAdd(key, _ => new Endpoint());
        lock (state.Gate)
        {
            if (state.Pending is { } known && known.ClientPublic.AsSpan().SequenceEqual(clientPublic))
            {
                // A resent request: the same answer.
                return;
            }
        }

        if (_endpoints.Count > _maxHandshakes)
        {
            EvictStaleHandshakes();
        }

        if (TakeInlineHandshake())
        {
            if (Answer(clientPublic) is { } fresh)
            {
                Install(state, fresh);
            }
            else
            {
                length = 0;
            }

            return;
        }

        // A burst of handshakes: their key agreements run on other threads, so this one keeps reading the
        // socket for everyone else. The request is dropped meanwhile; the client sends it again, and by then
        // its answer is ready.
        length = 0;
        if (!_computing.TryAdd(key, true))
        {
            return;
        }

        if (Interlocked.Increment(ref _inFlight) > MaxHandshakesInFlight)
        {
            Interlocked.Decrement(ref _inFlight);
            _computing.TryRemove(key, out _);
            return;
        }

        _ = Task.Run(() =>
        {
            try
            {
                if (Answer(clientPublic) is { } fresh)
                {
                    Install(state, fresh);
                }
            }
            finally
            {
                _computing.TryRemove(key, out _);
                Interlocked.Decrement(ref _inFlight);
            }
        });
    }

    /// <summary>The fresh key, the signed acceptance and the session for a client's key; null for a key that is not a P-256 point.</summary>
    private Pending? Answer(byte[] clientPublic)
    {
        try
        {
            using var own = Handshake.NewKey();
            var serverPublic = Handshake.PublicKey(own);
            var (clientToServer, serverToClient) = Handshake.Keys(own, clientPublic, clientPublic, serverPublic);
            return new Pending(clientPublic, Handshake.Accept(clientPublic, serverPublic, _identity), new SecureSession(serverToClient, clientToServer, inline: true), _clock());
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    private static void Install(Endpoint state, Pending fresh)
    {
        lock (state.Gate)
        {
            state.Pending?.Session.Dispose();
            state.Pending = fresh;
        }
    }

    /// <summary>Handshakes done on the socket's own thread, a few hundred a second at most (each costs about 0.3 ms).</summary>
    private bool TakeInlineHandshake()
    {
        lock (_inlineGate)
        {
            var now = _clock();
            _inlineTokens = Math.Min(InlineHandshakeBurst, _inlineTokens + ((now - _inlineLast) * InlineHandshakesPerSecond));
            _inlineLast = now;
            if (_inlineTokens < 1)
            {
                return false;
            }

            _inlineTokens--;
            return true;
        }
    }

    /// <summary>Drops handshakes that were never completed, oldest first, so spoofed requests cannot fill memory.</summary>
    private void EvictStaleHandshakes()
    {
        var now = _clock();
        foreach (var (key, state) in _endpoints)
        {
            lock (state.Gate)
            {
                if (state.Established is null && state.Pending is { } pending && now - pending.Since > 2)
                {
                    pending.Session.Dispose();
                    state.Pending = null;
                    _endpoints.TryRemove(key, out _);
                }
            }
        }
    }

    private void Guard(IPEndPoint endPoint, EndpointKey key, byte[] data, ref int length)
    {
        if (!_condemned.IsEmpty && _condemned.ContainsKey(key))
        {
            // On its way out: nothing more of it is buffered or acknowledged.
            length = 0;
            return;
        }

        if (_guard.Admit(key, data.AsSpan(0, length)) is { } refusal)
        {
            length = 0;
            if (_condemned.TryAdd(key, true))
            {
                _abuse.Enqueue((new IPEndPoint(endPoint.Address, endPoint.Port), refusal));
            }
        }
    }

    private sealed class Endpoint
    {
        public Lock Gate { get; } = new();

        public SecureSession? Established { get; set; }

        public Pending? Pending { get; set; }
    }

    private sealed record Pending(byte[] ClientPublic, byte[] AcceptSuffix, SecureSession Session, double Since);
}

/// <summary>An endpoint by value: the transport hands its packets different endpoint objects for the same peer.</summary>
internal readonly record struct EndpointKey(IPAddress Address, int Port)
{
    public static EndpointKey Of(IPEndPoint endpoint) => new(endpoint.Address, endpoint.Port);
}
