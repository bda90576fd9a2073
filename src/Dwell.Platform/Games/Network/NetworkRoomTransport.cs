/*
 * Carries one games client's requests to a remote room server and turns the server's packets back
 * into IRoomEvents calls. Connect ends any earlier session, opens a socket and leaves the sign-in
 * waiting; OnPeerConnected sends it, and the server's SignedIn packet then sets the flag that
 * makes Requests available and lets Flush send. The caller's threads and the network library's
 * thread meet here, so the peer, the manager and the shared writer change under one lock. Library
 * callbacks compare their peer with the current one, which keeps late events of an ended
 * connection away from the new session. StopLocked is the common way down, and Connect may follow
 * it again.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Dwell.Platform.Network;
using Dwell.Platform.Server;
using Dwell.Platform.Server.Wire;
using LiteNetLib;

namespace Dwell.Platform.Games.Network;

/// <summary>
/// A client's session with the room server over LiteNetLib, encrypted below the transport
/// (<see cref="SecureClientLayer"/>): the connection request carries no secret, and the sign-in is the first
/// message once the keys are agreed. Packets are decoded on the library's thread and handed to the client's
/// events (which post them to the device); requests are sent and flushed at once.
/// </summary>
internal sealed class NetworkRoomTransport(NetworkClientOptions options) : IRoomTransport, IRoomRequests, INetEventListener
{
    private readonly object _gate = new();
    /// <summary>
    /// One buffer for every outgoing message, so it may be filled and sent only while _gate is
    /// held; otherwise two requests could mix their bytes.
    /// </summary>
    private readonly WireWriter _writer = new();
    private NetManager? _net;
    /// <summary>
    /// Null when there is no live connection. Callbacks also use it as the session's identity: a
    /// peer that is not this one belongs to a connection already given up.
    /// </summary>
    private NetPeer? _peer;
    private IRoomEvents? _events;
    /// <summary>
    /// Set on the library's thread and read by Requests without the lock, hence volatile.
    /// </summary>
    private volatile bool _signedIn;
    private volatile int _httpPort;
    /// <summary>
    /// Stays set across reconnects, so this object reports at most one malformed packet however
    /// many arrive.
    /// </summary>
    private bool _malformedReported;
    private SecureClientLayer? _layer;
    /// <summary>
    /// The encoded sign-in, held from Connect until OnPeerConnected sends it; null means nothing is
    /// waiting to be sent.
    /// </summary>
    private byte[]? _signIn;
    private Action<int>? _takeHttpPort;

    public IRoomRequests? Requests => _signedIn ? this : null;

    /// <summary>Datagrams the simulated loss has dropped so far.</summary>
    public long SimulatedDrops => _loss?.Dropped ?? 0;

    /// <summary>
    /// Not cleared when a session stops, so the drop count can still be read afterwards; the next
    /// Connect replaces it and the count starts again.
    /// </summary>
    private PacketLossLayer? _loss;

    public void Connect(string displayName, byte[] secret, IRoomEvents events)
    {
        Platform.Network.TransportLog.Install();
        lock (_gate)
        {
            StopLocked(sendDisconnect: true);
            _events = events;
            _loss = options.SimulatedLoss > 0 ? new PacketLossLayer(options.SimulatedLoss, options.LossSeed) : null;
            // The host and port text names the server whose key is pinned; invariant formatting
            // keeps it the same string under every culture.
            _layer = new SecureClientLayer(string.Create(CultureInfo.InvariantCulture, $"{options.Host}:{options.Port}"), new KnownServers(options.KnownServersFile), _loss);
            // UnsyncedEvents raises the callbacks on the library's own thread, with no polling.
            // AutoRecycle takes each reader back when its callback returns, so received bytes must
            // not be kept beyond it. With 15 attempts 200 ms apart, an unreachable server is
            // reported as ConnectionFailed after about 3 seconds.
            var net = new NetManager(this, _layer)
            {
                UnsyncedEvents = true,
                AutoRecycle = true,
                IPv6Enabled = false,
                DisconnectTimeout = options.DisconnectTimeoutMilliseconds,
                PingInterval = options.PingIntervalMilliseconds,
                MtuOverride = NetworkTuning.Mtu,
                ReconnectDelay = 200,
                MaxConnectAttempts = 15,
            };
            if (!net.Start())
            {
                events.SessionLost("the client cannot open a UDP socket");
                return;
            }

            _net = net;
            RoomWire.WriteSignIn(_writer, displayName, secret);
            // Copied out because later messages overwrite the shared writer.
            _signIn = _writer.Span.ToArray();
            var address = ResolveHost(options.Host);
            if (address is null)
            {
                StopLocked(sendDisconnect: false);
                events.SessionLost($"the room server host \"{options.Host}\" is unknown");
                return;
            }

            // The lock is still held, so an OnPeerConnected that comes at once waits until _peer
            // is assigned and does not mistake its own peer for a stale one.
            _peer = net.Connect(new IPEndPoint(address, options.Port), RoomWire.ConnectMagic);
        }
    }

    /// <summary>
    /// The port comes from the server through Decode, so the address is usable only after that
    /// message; until then the port is 0.
    /// </summary>
    public string AvatarUrl(string avatarPath) =>
        string.Create(CultureInfo.InvariantCulture, $"http://{HostForUrl()}:{_httpPort}{avatarPath}");

    public void Disconnect()
    {
        lock (_gate)
        {
            StopLocked(sendDisconnect: true);
        }
    }

    /// <summary>Stops answering without saying goodbye, as a device that lost its network would (tests).</summary>
    internal void Vanish()
    {
        lock (_gate)
        {
            StopLocked(sendDisconnect: false);
        }
    }

    public void Dispose() => Disconnect();

    public void ListPlayers(int requestId) => Send(w => w.Byte(RoomWire.ListPlayers).Int(requestId), reliable: true);

    public void QuickMatch(int minOpponents, int maxOpponents, int variant) =>
        Send(w => w.Byte(RoomWire.QuickMatch).Byte(minOpponents).Byte(maxOpponents).Int(variant), reliable: true);

    public void CreateWithInvitees(int minOpponents, int maxOpponents, int variant, IReadOnlyList<string> inviteePlayerIds) =>
        Send(
            w =>
            {
                // The count goes ahead of the ids so that the reader knows how many strings
                // follow.
                w.Byte(RoomWire.CreateWithInvitees).Byte(minOpponents).Byte(maxOpponents).Int(variant).Byte(inviteePlayerIds.Count);
                foreach (var id in inviteePlayerIds)
                {
                    w.String(id);
                }
            },
            reliable: true);

    public void AcceptInvitation(string invitationId) => Send(w => w.Byte(RoomWire.AcceptInvitation).String(invitationId), reliable: true);

    public void DeclineInvitation(string invitationId) => Send(w => w.Byte(RoomWire.DeclineInvitation).String(invitationId), reliable: true);

    public void LeaveRoom() => Send(w => w.Byte(RoomWire.LeaveRoom), reliable: true);

    /// <summary>
    /// Does not go through Send, because a lambda cannot capture a span; it takes the lock and
    /// fills the writer itself.
    /// </summary>
    public void SendToAll(bool reliable, ReadOnlySpan<byte> payload)
    {
        lock (_gate)
        {
            Flush(_writer.Reset().Byte(RoomWire.SendToAll).Bytes(payload), reliable);
        }
    }

    public void SendTo(bool reliable, int targetSeat, ReadOnlySpan<byte> payload)
    {
        lock (_gate)
        {
            Flush(_writer.Reset().Byte(RoomWire.SendTo).Byte(targetSeat).Bytes(payload), reliable);
        }
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        lock (_gate)
        {
            if (peer != _peer || _signIn is null)
            {
                return;
            }

            // The keys are agreed: the name and secret go now, encrypted.
            peer.Send(_signIn, DeliveryMethod.ReliableOrdered);
            // Wiped only after the send, which would otherwise carry zeros.
            CryptographicOperations.ZeroMemory(_signIn);
            _signIn = null;
            _net?.TriggerUpdate();
        }
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        IRoomEvents? events;
        bool wasSignedIn;
        string? distrust;
        // The session's state is taken and cleared under the lock, and the events are raised after
        // it is released, so a listener does not hold up other threads. wasSignedIn must be read
        // before the flag is cleared.
        lock (_gate)
        {
            if (peer != _peer)
            {
                return;
            }

            events = _events;
            wasSignedIn = _signedIn;
            distrust = _layer?.Refusal;
            _signedIn = false;
            _peer = null;
        }

        var data = info.AdditionalData.AvailableBytes > 0 ? info.AdditionalData.GetRemainingBytesSpan() : default;
        // Checked before the library's reason: when the secure layer has refused the server, its
        // explanation replaces whatever disconnect reason follows from that.
        if (distrust is not null)
        {
            events?.Notice(distrust);
            events?.SignInRefused(distrust);
            return;
        }

        switch (info.Reason)
        {
            case DisconnectReason.ConnectionRejected:
                events?.SignInRefused(RoomWire.ReasonText(data, "the room server refused the sign-in"));
                break;
            // Must stand before the plain RemoteConnectionClose case. A close before SignedIn
            // arrived means the sign-in was refused; the same close afterwards means an
            // established session was lost.
            case DisconnectReason.RemoteConnectionClose when !wasSignedIn:
                events?.SignInRefused(RoomWire.ReasonText(data, "the room server refused the sign-in"));
                break;
            case DisconnectReason.ConnectionFailed:
                events?.SessionLost($"no room server answers at {options.Host}:{options.Port}");
                break;
            case DisconnectReason.Timeout:
                events?.SessionLost("the room server stopped answering");
                break;
            case DisconnectReason.RemoteConnectionClose:
                events?.SessionLost(RoomWire.ReasonText(data, "the room server closed the session"));
                break;
            default:
                events?.SessionLost($"disconnected from the room server ({info.Reason})");
                break;
        }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        // Read once into a local, since StopLocked may set the field to null on another thread
        // while this packet is handled.
        var events = _events;
        if (events is null || peer != _peer)
        {
            return;
        }

        var data = reader.GetRemainingBytesSpan();
        try
        {
            if (!data.IsEmpty && data[0] == RoomWire.SignedIn)
            {
                // Set before decoding, so Requests is already available when the client hears that
                // it is signed in.
                _signedIn = true;
            }

            // One delegate for the session, not one a packet.
            RoomWire.Decode(data, deliveryMethod != DeliveryMethod.Unreliable, events, _takeHttpPort ??= port => _httpPort = port);
        }
        catch (FormatException ex)
        {
            // A packet that cannot be decoded is dropped and the session goes on.
            if (!_malformedReported)
            {
                _malformedReported = true;
                events.Notice($"dropped a malformed packet from the server: {ex.Message}");
            }
        }
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    /// <summary>
    /// A client takes no incoming connections.
    /// </summary>
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet)
    {
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }

    internal static IPAddress? ResolveHost(string host)
    {
        if (IPAddress.TryParse(host, out var address))
        {
            return address;
        }

        try
        {
            // The socket runs without IPv6, so only an IPv4 address of the name will do. A name
            // with none gives null, like a failed lookup, and Connect reports both as an unknown
            // host.
            return Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
        }
        catch (SocketException)
        {
            return null;
        }
    }

    /// <summary>
    /// An IPv6 literal needs brackets in a URL to keep its colons apart from the port's: ::1
    /// becomes [::1].
    /// </summary>
    private string HostForUrl() =>
        IPAddress.TryParse(options.Host, out var a) && a.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{options.Host}]" : options.Host;

    /// <summary>Builds a request in the shared writer and sends it, all under the lock.</summary>
    private void Send(Action<WireWriter> build, bool reliable)
    {
        lock (_gate)
        {
            build(_writer.Reset());
            Flush(_writer, reliable);
        }
    }

    private void Flush(WireWriter w, bool reliable)
    {
        // Requests made before sign-in or after the connection ended are dropped silently, not
        // queued.
        if (_peer is null || !_signedIn)
        {
            return;
        }

        _peer.Send(w.Span, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        // A non-null _peer implies a non-null _net: Connect sets _net first, and StopLocked clears
        // both under the lock. The trigger sends the message now instead of at the library's next
        // update.
        _net!.TriggerUpdate();
    }

    /// <summary>
    /// Call with _gate held; it does no harm when nothing is running. The peer and events are
    /// cleared before the manager stops, so a deliberate stop is not reported to the client as a
    /// lost session. The layer is disposed after the manager that uses it.
    /// </summary>
    private void StopLocked(bool sendDisconnect)
    {
        _signedIn = false;
        _peer = null;
        _events = null;
        _net?.Stop(sendDisconnect);
        _net = null;
        _layer?.Dispose();
        _layer = null;
        _signIn = null;
    }
}
