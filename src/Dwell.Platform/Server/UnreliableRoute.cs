using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Dwell.Platform.Network;
using Dwell.Platform.Server.Wire;
using LiteNetLib;

namespace Dwell.Platform.Server;

/// <summary>What became of a packet on its route.</summary>
internal enum RouteResult
{
    Sent,

    /// <summary>The client has gone (or the server is stopping): nothing to send to.</summary>
    Gone,

    /// <summary>The socket refused it (its buffer full, an error): dropped, as the network may drop it.</summary>
    Refused,
}

/// <summary>
/// How an unreliable relayed message reaches one client without the library's queues: framed as the
/// transport's own unreliable packet (one byte, its kind 0 and the connection's number), sealed under the
/// client's session and written to the socket by the receive thread that relayed it (<see cref="ReceiveRelay"/>)
/// or a loop's <see cref="LoopOutbox"/>. Queued in the library it
/// would wait for the logic thread of the client's loop, and every wake-up of that thread is a pass over all
/// the loop's peers: under load those passes, not the messages, took most of the server's time. Every loop's
/// socket sends from the one shared port, so any loop may send to any client. Reliable messages keep the
/// library's queues: they need its sequence numbers, acknowledgements and resends.
/// </summary>
internal sealed class UnreliableRoute
{
    /// <summary>The largest sealed packet a route sends; a larger message takes the library's queue.</summary>
    public const int MaxPacket = 1536;

    private const int TransportHeader = 1;
    private const int ConnectionNumberShift = 5;

    private readonly SocketAddress _address;
    private readonly IPEndPoint _peer;
    private readonly byte _header;
    private readonly int _mtu;
    private readonly SecureServerLayer _layer;
    private SecureSession? _session;

    private UnreliableRoute(NetPeer peer, SecureServerLayer layer)
        : this(peer, ConnectionNumber(peer), peer.Mtu, layer)
    {
    }

    /// <summary>A route to an IPv4 endpoint the library numbered <paramref name="connectionNumber"/> (a peer's, or a test's socket).</summary>
    internal UnreliableRoute(IPEndPoint endpoint, byte connectionNumber, int mtu, SecureServerLayer layer)
    {
        _peer = endpoint;
        _address = endpoint.Serialize();
        _header = (byte)(connectionNumber << ConnectionNumberShift);
        _mtu = mtu;
        Destination = new DatagramBatch.Destination(endpoint);
        _layer = layer;
    }

    /// <summary>The first byte of a merged packet to this client: the kind and the connection's number.</summary>
    public byte MergedHeader => (byte)(TransportPacket.Merged | _header);

    /// <summary>The most a packet to this client may hold before sealing.</summary>
    public int Mtu => _mtu;

    /// <summary>The route to a peer, or null where the server cannot send past the library's queues (an IPv6 peer).</summary>
    public static UnreliableRoute? For(NetPeer peer, SecureServerLayer layer) =>
        peer.AddressFamily == AddressFamily.InterNetwork ? new UnreliableRoute(peer, layer) : null;

    /// <summary>The length of a relayed message's packet before sealing, or 0 when the message must take the library's queue.</summary>
    public int FrameLength(int payloadLength)
    {
        var length = TransportHeader + RoomWire.RelayHeader + payloadLength;
        return length <= _mtu && length + SecureSession.Overhead <= MaxPacket ? length : 0;
    }

    /// <summary>Writes a relayed message's packet, stamped with its sender's seat, into <paramref name="frame"/> (of <see cref="FrameLength"/>).</summary>
    public void Frame(Span<byte> frame, int senderSeat, ReadOnlySpan<byte> payload)
    {
        frame[0] = _header;
        frame[1] = RoomWire.Message;
        frame[2] = (byte)senderSeat;
        payload.CopyTo(frame[(TransportHeader + RoomWire.RelayHeader)..]);
    }

    /// <summary>The client's address as the kernel takes it, for a <see cref="DatagramBatch"/>.</summary>
    public DatagramBatch.Destination Destination { get; }

    /// <summary>Seals a framed (or merged) packet into <paramref name="packet"/> and sends it on <paramref name="socket"/>.</summary>
    public RouteResult TrySend(Socket socket, ReadOnlySpan<byte> frame, Span<byte> packet)
    {
        var length = Seal(frame, packet);
        if (length < 0)
        {
            return RouteResult.Gone;
        }

        try
        {
            return socket.SendTo(packet[..length], SocketFlags.None, _address) == length ? RouteResult.Sent : RouteResult.Refused;
        }
        catch (SocketException)
        {
            return RouteResult.Refused;
        }
        catch (ObjectDisposedException)
        {
            // The server is stopping.
            return RouteResult.Gone;
        }
    }

    /// <summary>Seals a framed (or merged) packet into <paramref name="packet"/>: its length, or -1 when the client has gone.</summary>
    public int Seal(ReadOnlySpan<byte> frame, Span<byte> packet)
    {
        if (!_layer.Encrypts)
        {
            frame.CopyTo(packet);
            return frame.Length;
        }

        if ((_session ??= _layer.EstablishedSession(_peer)) is not { } session)
        {
            return -1;
        }

        if (!session.TrySeal(frame, packet))
        {
            // The client went, or proved new keys since: look again next time.
            _session = null;
            return -1;
        }

        return frame.Length + SecureSession.Overhead;
    }

    /// <summary>The number the library gave this connection; the client drops packets that do not carry it.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_ConnectionNum")]
    private static extern byte ConnectionNumber(LiteNetPeer peer);
}
