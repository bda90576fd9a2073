using System.Net;
using LiteNetLib.Layers;

namespace Dwell.Platform.Network;

/// <summary>
/// The client's side of the encrypted transport: its connection request carries a fresh key; the server's
/// acceptance must carry the server's signature by the identity key pinned for its address (pinned on
/// first use); from then on every packet is sealed and only packets that open are taken. A changed key is
/// refused: the acceptance is dropped and <see cref="Refusal"/> says why, loudly.
/// </summary>
internal sealed class SecureClientLayer : PacketLayerBase, IDisposable
{
    private readonly System.Security.Cryptography.ECDiffieHellman _key = Handshake.NewKey();
    private readonly byte[] _public;
    private readonly byte[] _hello;
    private readonly string _address;
    private readonly KnownServers _pins;
    private readonly PacketLayerBase? _loss;
    private readonly bool _inlineCipher;
    private SecureSession? _session;
    private bool _opened;

    /// <param name="address">HOST:PORT the key is pinned under.</param>
    /// <param name="loss">A layer that drops datagrams before anything else sees them (simulated loss), or null.</param>
    /// <param name="inlineCipher">Seal and open with <see cref="PacketAead"/> instead of the system's cipher (the same bytes, less CPU per packet).</param>
    public SecureClientLayer(string address, KnownServers pins, PacketLayerBase? loss = null, bool inlineCipher = false)
        : base(SecureSession.Overhead)
    {
        _inlineCipher = inlineCipher;
        _address = address;
        _pins = pins;
        _loss = loss;
        _public = Handshake.PublicKey(_key);
        _hello = Handshake.Hello(_public);
    }

    /// <summary>Why the server was not trusted (its key changed, or the pins are unreadable); null while all is well.</summary>
    public string? Refusal { get; private set; }

    /// <summary>The server's key fingerprint, once it has been checked.</summary>
    public string? ServerFingerprint { get; private set; }

    /// <summary>True when this connection pinned the server's key (the first to its address).</summary>
    public bool PinnedNow { get; private set; }

    public bool Established => Volatile.Read(ref _session) is not null;

    /// <summary>The connection's keys once the server's acceptance proved them; null before.</summary>
    public SecureSession? Session => Volatile.Read(ref _session);

    /// <summary>
    /// Says that the next packet the transport takes in was opened under <see cref="Session"/> by its reader already
    /// (one that reads the socket itself): it passes as it is. Call it on the thread that then hands the packet in.
    /// </summary>
    public void PassOpened() => _opened = true;

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (_opened)
        {
            _opened = false;
            return;
        }

        _loss?.ProcessInboundPacket(ref endPoint, ref data, ref length);
        if (length == 0)
        {
            return;
        }

        var session = Volatile.Read(ref _session);
        if (data[0] == TransportPacket.Sealed)
        {
            if (session is null || !SecureServerLayer.Open(session, data, ref length))
            {
                length = 0;
            }

            return;
        }

        switch (TransportPacket.KindOf(data.AsSpan(0, length)))
        {
            case TransportPacket.ConnectAccept:
                Accept(data, ref length);
                return;
            case TransportPacket.Disconnect or TransportPacket.PeerNotFound or TransportPacket.InvalidProtocol or TransportPacket.ShutdownOk when session is null:
                // Before the handshake a refusal can only come in the clear (a server of another version).
                return;
            case TransportPacket.UnconnectedMessage:
                return;
            default:
                length = 0;
                return;
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        _loss?.ProcessOutBoundPacket(ref endPoint, ref data, ref offset, ref length);
        if (length == 0)
        {
            return;
        }

        var kind = TransportPacket.KindOf(data.AsSpan(offset, length));
        if (kind == TransportPacket.ConnectRequest)
        {
            var grown = new byte[length + _hello.Length];
            data.AsSpan(offset, length).CopyTo(grown);
            _hello.CopyTo(grown, length);
            (data, offset, length) = (grown, 0, grown.Length);
            return;
        }

        if (kind != TransportPacket.UnconnectedMessage && Volatile.Read(ref _session) is { } session)
        {
            if (!SecureServerLayer.Seal(session, ref data, ref offset, ref length))
            {
                // Closed while the transport still had this to send: nothing leaves unsealed.
                length = 0;
            }
        }
    }

    public void Dispose()
    {
        _key.Dispose();
        _session?.Dispose();
    }

    private void Accept(byte[] data, ref int length)
    {
        var accepted = Handshake.ReadAccept(data.AsSpan(0, length), _public);
        if (accepted is not { } keys)
        {
            length = 0;
            return;
        }

        length -= Handshake.AcceptBytes;
        if (Volatile.Read(ref _session) is not null)
        {
            // A resent acceptance of the handshake already made.
            return;
        }

        PinResult pin;
        string pinned;
        try
        {
            pin = _pins.Check(_address, keys.Identity, out pinned);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Refusal = ex.Message;
            length = 0;
            return;
        }

        ServerFingerprint = KnownServers.Fingerprint(keys.Identity);
        if (pin == PinResult.Changed)
        {
            Refusal = $"WARNING: the room server at {_address} presents the key {ServerFingerprint}, not the key {pinned} it had when this device first used it. "
                + "Someone may be impersonating it; nothing was sent. If the server was reinstalled on purpose, remove its line from "
                + (_pins.FilePath ?? "the known servers") + " and sign in again.";
            length = 0;
            return;
        }

        PinnedNow = pin == PinResult.FirstUse;
        var (clientToServer, serverToClient) = Handshake.Keys(_key, keys.ServerPublic, _public, keys.ServerPublic);
        Volatile.Write(ref _session, new SecureSession(clientToServer, serverToClient, _inlineCipher));
    }
}
