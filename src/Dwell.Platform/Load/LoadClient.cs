using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Dwell.Platform.Games;
using Dwell.Platform.Network;
using Dwell.Platform.Server;
using Dwell.Platform.Server.Wire;
using LiteNetLib;

namespace Dwell.Platform.Load;

internal enum LoadClientState
{
    Waiting,
    Connecting,
    SigningIn,
    Matching,
    InRoom,
    Failed,
}

/// <summary>
/// One load client: a LiteNetLib manager in manual mode with the room protocol's client side, pumped by
/// one of the run's loops. It signs in, asks for a quick match in its room's own variant, then sends at the
/// plan's rate and counts what its room mates' messages bring.
/// Its loop reads the client's socket (<see cref="SocketBatch"/>): an unreliable packet (or a merged one of
/// unreliable packets) of this connection is opened and counted here, as the library would deliver it; anything
/// else (the handshake, reliable messages, acknowledgements, pings) goes on to the library, opened already. Its
/// unreliable messages leave the same way: framed as the library's unreliable packet, sealed and sent at once.
/// Sign-in, matching and reliable messages keep the library's sequence numbers, acknowledgements and resends.
/// </summary>
internal sealed class LoadClient : INetEventListener, IRoomEvents
{
    private readonly LoadShareRun _run;
    private readonly LoadPlan _plan;
    /// <summary>A connection with nothing going through the library runs its timers this often: pings and the time-out need no more.</summary>
    private const long IdleUpdateMicroseconds = 50_000;

    /// <summary>Timer runs at the loop's full pace after the library last had something to do (an acknowledgement to send, a resend to time).</summary>
    private const int BusyUpdates = 10;

    private const int ConnectionNumberShift = 5;

    private readonly LoadNetManager _net;
    private readonly SecureClientLayer? _layer;
    private readonly IPv4Address? _server;

    /// <summary>The datagram of an unreliable message: the library's header byte, then the room's message and the load message.</summary>
    private readonly byte[] _frame;
    private readonly byte[] _sealed;
    private readonly int _header;
    private readonly long _interval;
    private readonly Dictionary<int, int> _nextReliable = [];
    private byte[]? _signIn;
    private NetPeer? _peer;
    private long _nextSend;
    private long _sends;
    private long _pastLibrary;

    // What went past the library, counted here (the loop's thread writes, the measuring thread reads) beside its own statistics.
    private long _packetsOut;
    private long _bytesOut;
    private long _packetsIn;
    private long _bytesIn;
    private long _lastUpdate;
    private int _busyUpdates;
    private bool _libraryBusy;
    private int _reliableSequence;
    private int _unreliableSequence;

    public LoadClient(LoadShareRun run, int index, int position, int gateway, LatencyHistogram latencies)
    {
        _run = run;
        _plan = run.Plan;
        Index = index;
        Position = position;
        Room = index / _plan.RoomSize;
        Gateway = gateway;
        Latencies = latencies;
        Flooder = _plan.Flooders && index % _plan.RoomSize == 0;
        Name = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{_plan.NamePrefix} {index + 1}");
        var endpoint = _plan.Servers[gateway];
        _layer = _plan.Protocol == LoadProtocol.Room ? new SecureClientLayer(EndpointText(endpoint), run.Pins, inlineCipher: true) : null;
        _net = new LoadNetManager(this, _layer)
        {
            IPv6Enabled = endpoint.AddressFamily == AddressFamily.InterNetworkV6,
            MtuOverride = NetworkTuning.Mtu,
            DisconnectTimeout = (int)(_plan.DisconnectSeconds * 1000),
            AutoRecycle = true,
            EnableStatistics = true,

            // Its loop hears from epoll while the socket holds more: one datagram a read saves the empty check after it.
            MaxPacketPerManualReceive = 1,

            // Sends straight to the peer's address, without a new socket address for every datagram.
            UseNativeSockets = true,
        };
        _server = endpoint.AddressFamily == AddressFamily.InterNetwork && SocketBatch.Supported ? IPv4Address.Of(endpoint) : null;
        _header = _plan.Protocol == LoadProtocol.Bare ? 0 : 1;
        _frame = new byte[1 + _header + _plan.PayloadBytes];
        _sealed = new byte[_frame.Length + SecureSession.Overhead];
        if (_header == 1)
        {
            _frame[1] = RoomWire.SendToAll;
        }

        _interval = (long)(1_000_000 / (_plan.Rate * (Flooder ? 40 : 1)));
    }

    /// <summary>The client's number in the whole run, which names it.</summary>
    public int Index { get; }

    /// <summary>Its place among the clients of this harness process, which paces its connecting.</summary>
    public int Position { get; }

    public int Room { get; }

    public int Gateway { get; }

    public string Name { get; }

    public bool Flooder { get; }

    public LatencyHistogram Latencies { get; }

    public volatile LoadClientState State;

    public string? Failure { get; private set; }

    /// <summary>What the server told this client about its own requests (a dropped message), the first one.</summary>
    public string? FirstNotice { get; private set; }

    public long Notices { get; private set; }

    public long PeersLost { get; private set; }

    /// <summary>Connection requests the server left unanswered and this client sent again (as an app would), at most twice.</summary>
    public int Redials { get; private set; }

    /// <summary>When this client asked for its quick match and when its room connected, in microseconds of the run's clock.</summary>
    public long MatchAskedAt;
    public long RoomConnectedAt;

    public long ReliableSent;
    public long UnreliableSent;
    public long FloodSent;
    public long ReliableDelivered;
    public long ReliableMisordered;
    public long UnreliableDelivered;
    public long FloodDelivered;

    /// <summary>What the secret of a load name is: derived from the run's key, so the same key signs in the same names again.</summary>
    public static byte[] Secret(byte[] key, string name) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(name));

    public static string EndpointText(IPEndPoint endpoint) =>
        endpoint.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{endpoint.Address}]:{endpoint.Port}" : $"{endpoint.Address}:{endpoint.Port}";

    public void Connect()
    {
        if (!_net.StartInManualMode(0))
        {
            Fail("could not open a UDP socket");
            return;
        }

        var w = new WireWriter();
        var secret = Secret(_plan.NameKey, Name);
        RoomWire.WriteSignIn(w, Name, secret);
        CryptographicOperations.ZeroMemory(secret);
        _signIn = w.Span.ToArray();
        State = LoadClientState.Connecting;
        Dial();
    }

    private void Dial()
    {
        _peer = _plan.Protocol == LoadProtocol.Bare ? _net.Connect(_plan.Servers[Gateway], string.Empty) : _net.Connect(_plan.Servers[Gateway], RoomWire.ConnectMagic);
        if (_peer is null)
        {
            Fail("could not start a connection");
        }
    }

    /// <summary>The client's UDP socket, for its loop to wait on; null before it connects, and for a server on IPv6 (whose socket the transport keeps to itself).</summary>
    public System.Net.Sockets.Socket? Socket => _net.IPv6Enabled ? null : _net.Socket;

    /// <summary>The local port of the client's socket; 0 before it connects.</summary>
    public int LocalPort => _net.IsRunning ? _net.LocalPort : 0;

    /// <summary>When its next message is due, in microseconds of the run's clock; 0 before it sends its first.</summary>
    public long NextSendAt => _nextSend;

    /// <summary>Sends what is due by now, and hands it to the socket at once; false when it does not send (not in a room, or outside the sending time).</summary>
    public bool SendDue(long nowMicroseconds)
    {
        if (State != LoadClientState.InRoom || !_run.SendingAt(nowMicroseconds))
        {
            return false;
        }

        if (_nextSend == 0)
        {
            // Spread the clients' sends over the interval rather than all at the same instant.
            _nextSend = nowMicroseconds + (Index * 7919L % _interval);
        }

        var sent = false;
        while (nowMicroseconds >= _nextSend)
        {
            Send(_nextSend);
            _nextSend += _interval;
            sent = true;
        }

        if (sent && _libraryBusy && _peer is { } peer)
        {
            // A reliable message waits in the library's queue: send it now, not at the next timer run.
            TransportInternals.Update(peer, 0);
        }

        return true;
    }

    /// <summary>
    /// The transport's timers (connecting, acknowledgements, resends, pings and time-outs), at the loop's pace while
    /// the library has work, every <see cref="IdleUpdateMicroseconds"/> otherwise.
    /// </summary>
    public void Update(long nowMicroseconds)
    {
        if (State == LoadClientState.Waiting)
        {
            return;
        }

        if (_libraryBusy)
        {
            _libraryBusy = false;
            _busyUpdates = BusyUpdates;
        }

        var inRoom = State == LoadClientState.InRoom && _peer is not null;
        if (inRoom && _busyUpdates == 0 && nowMicroseconds - _lastUpdate < IdleUpdateMicroseconds)
        {
            return;
        }

        _busyUpdates = Math.Max(0, _busyUpdates - 1);
        var elapsed = _lastUpdate == 0 ? 0 : (nowMicroseconds - _lastUpdate) / 1000f;
        _lastUpdate = nowMicroseconds;
        if (inRoom)
        {
            // One peer: its own timers, without the manager's pass over its (empty) time requests.
            TransportInternals.Update(_peer!, elapsed);
        }
        else
        {
            _net.ManualUpdate(elapsed);
        }
    }

    /// <summary>Reads what the socket holds (a batch at most) and delivers it; the library reads it itself where the batch cannot.</summary>
    public void Receive(SocketBatch? batch)
    {
        if (State == LoadClientState.Waiting)
        {
            return;
        }

        if (batch is null || _server is not { } server || Socket is not { } socket)
        {
            _net.PollEvents();
            return;
        }

        var count = batch.Read(socket);
        for (var i = 0; i < count; i++)
        {
            if (batch.Whole(i))
            {
                Take(batch, i, server);
            }
        }
    }

    /// <summary>UDP payload bytes and datagrams this client sent and received so far (its transport's count and what went past it, encryption included).</summary>
    public (long BytesOut, long PacketsOut, long BytesIn, long PacketsIn, long PastLibrary) Traffic() =>
        (_net.Statistics.BytesSent + Volatile.Read(ref _bytesOut), _net.Statistics.PacketsSent + Volatile.Read(ref _packetsOut),
            _net.Statistics.BytesReceived + Volatile.Read(ref _bytesIn), _net.Statistics.PacketsReceived + Volatile.Read(ref _packetsIn), Volatile.Read(ref _pastLibrary));

    public void Stop()
    {
        _net.Stop(sendDisconnectMessages: true);
        _layer?.Dispose();
    }

    private void Send(long dueMicroseconds)
    {
        if (_peer is null)
        {
            return;
        }

        var payload = _frame.AsSpan(1 + _header);
        var measured = _run.InWindow(dueMicroseconds);
        var stamp = MachineStamp.Microseconds();
        if (Flooder)
        {
            LoadMessage.Write(payload, true, measured, Index, _unreliableSequence++, stamp);
            SendUnreliable(_peer);
            FloodSent++;
            return;
        }

        // Message k is reliable when it carries the running share past a whole number: an exact mix, spread evenly.
        var reliable = Math.Floor((_sends + 1) * _plan.ReliableShare) > Math.Floor(_sends * _plan.ReliableShare);
        _sends++;
        if (reliable)
        {
            LoadMessage.Write(payload, false, measured, Index, _reliableSequence++, stamp);
            _peer.Send(_frame.AsSpan(1), DeliveryMethod.ReliableOrdered);
            _libraryBusy = true;
            ReliableSent++;
        }
        else
        {
            LoadMessage.Write(payload, false, measured, Index, _unreliableSequence++, stamp);
            SendUnreliable(_peer);
            UnreliableSent++;
        }
    }

    /// <summary>
    /// Sends the framed message as the library's unreliable packet, sealed under the session, straight to the
    /// socket; through the library where that cannot be done (IPv6, no session yet). The socket may refuse it
    /// (its buffer full), as the library's own send would drop it.
    /// </summary>
    private void SendUnreliable(NetPeer peer)
    {
        var session = _layer?.Session;
        if (_server is not { } server || Socket is not { } socket || peer.ConnectionState != ConnectionState.Connected || (_layer is not null && session is null))
        {
            peer.Send(_frame.AsSpan(1), DeliveryMethod.Unreliable);
            TransportInternals.Update(peer, 0);
            return;
        }

        _frame[0] = (byte)(TransportInternals.ConnectionNumber(peer) << ConnectionNumberShift);
        ReadOnlySpan<byte> datagram = _frame;
        if (session is not null)
        {
            if (!session.TrySeal(_frame, _sealed))
            {
                return;
            }

            datagram = _sealed;
        }

        if (SocketBatch.Send(socket, datagram, server))
        {
            Volatile.Write(ref _packetsOut, _packetsOut + 1);
            Volatile.Write(ref _bytesOut, _bytesOut + datagram.Length);
        }
    }

    /// <summary>One datagram the loop read from this client's socket.</summary>
    private void Take(SocketBatch batch, int index, IPv4Address server)
    {
        var datagram = batch.Datagram(index);
        if (!batch.From(index, server))
        {
            Hand(datagram, batch.Source(index), opened: false);
            return;
        }

        if (_layer is null)
        {
            if (!TryDeliver(datagram))
            {
                Hand(datagram, Origin(batch, index), opened: false);
                return;
            }
        }
        else
        {
            if (_layer.Session is not { } session || datagram[0] != TransportPacket.Sealed)
            {
                Hand(datagram, Origin(batch, index), opened: false);
                return;
            }

            var plain = batch.Scratch;
            if (datagram.Length < SecureSession.Overhead || !session.TryOpen(datagram, plain))
            {
                // Forged, tampered or replayed: dropped, as the layer drops it (the library counts what arrives).
                CountReceived(datagram.Length);
                return;
            }

            plain = plain[..(datagram.Length - SecureSession.Overhead)];
            if (!TryDeliver(plain))
            {
                Volatile.Write(ref _bytesIn, _bytesIn + SecureSession.Overhead);
                Hand(plain, Origin(batch, index), opened: true);
                return;
            }
        }

        CountReceived(datagram.Length);
        Volatile.Write(ref _pastLibrary, _pastLibrary + 1);
    }

    /// <summary>Delivers an unreliable packet of this connection, or a merged one of nothing else, as the library would; false for anything else.</summary>
    private bool TryDeliver(ReadOnlySpan<byte> packet)
    {
        if (_peer is not { ConnectionState: ConnectionState.Connected } peer || packet.IsEmpty)
        {
            return false;
        }

        var unreliable = (byte)(TransportInternals.ConnectionNumber(peer) << ConnectionNumberShift);
        if (packet[0] == unreliable)
        {
            Deliver(reliable: false, packet[1..]);
        }
        else if (packet[0] == (TransportPacket.Merged | unreliable))
        {
            var parts = 0;
            foreach (var part in TransportPacket.Parts(packet))
            {
                if (part.IsEmpty || part[0] != unreliable)
                {
                    return false;
                }

                parts++;
            }

            if (parts == 0)
            {
                return false;
            }

            foreach (var part in TransportPacket.Parts(packet))
            {
                Deliver(reliable: false, part[1..]);
            }
        }
        else
        {
            return false;
        }

        // As any packet of the connection does: it is alive.
        TransportInternals.TimeSinceLastPacket(peer) = 0;
        return true;
    }

    /// <summary>Gives a datagram to the library, as its own read of the socket would.</summary>
    private void Hand(ReadOnlySpan<byte> datagram, IPEndPoint from, bool opened)
    {
        var packet = TransportInternals.PoolGetPacket(_net, datagram.Length);
        datagram.CopyTo(TransportInternals.RawData(packet));
        _libraryBusy = true;
        if (opened)
        {
            _layer!.PassOpened();
        }

        TransportInternals.OnMessageReceived(_net, packet, from);
    }

    /// <summary>Where the library's read would say a datagram from the server came from: the connection's peer while it has one.</summary>
    private IPEndPoint Origin(SocketBatch batch, int index) =>
        _peer is { ConnectionState: not ConnectionState.Disconnected } peer ? peer : batch.Source(index);

    private void CountReceived(int bytes)
    {
        Volatile.Write(ref _packetsIn, _packetsIn + 1);
        Volatile.Write(ref _bytesIn, _bytesIn + bytes);
    }

    private void Deliver(bool reliable, ReadOnlySpan<byte> data)
    {
        if (_plan.Protocol == LoadProtocol.Bare)
        {
            Received(reliable, data);
            return;
        }

        try
        {
            RoomWire.Decode(data, reliable, this, _ => { });
        }
        catch (FormatException ex)
        {
            Note($"a malformed packet from the server: {ex.Message}");
        }
    }

    private void Received(bool reliable, ReadOnlySpan<byte> payload)
    {
        if (!LoadMessage.TryRead(payload, out var flooder, out var measured, out var sender, out var sequence, out var sentAt))
        {
            Note("a relayed message that is not a load message");
            return;
        }

        if (flooder)
        {
            FloodDelivered++;
            return;
        }

        if (reliable)
        {
            var next = _nextReliable.GetValueOrDefault(sender);
            if (sequence == next)
            {
                ReliableDelivered++;
            }
            else
            {
                ReliableMisordered++;
            }

            _nextReliable[sender] = Math.Max(next, sequence + 1);
        }
        else
        {
            UnreliableDelivered++;
        }

        if (measured)
        {
            Latencies.Add(MachineStamp.Microseconds() - sentAt);
        }
    }

    private void Fail(string reason)
    {
        if (State == LoadClientState.Failed)
        {
            return;
        }

        Failure = reason;
        State = LoadClientState.Failed;
    }

    private void Note(string text)
    {
        Notices++;
        FirstNotice ??= text;
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        _run.MarkAnswered(Gateway);
        if (_plan.Protocol == LoadProtocol.Bare)
        {
            State = LoadClientState.InRoom;
            return;
        }

        State = LoadClientState.SigningIn;
        peer.Send(_signIn, DeliveryMethod.ReliableOrdered);
        _net.ManualUpdate(0);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        // A server that answered others is only busy: ask again. One that answered nobody is not there.
        if (info.Reason == DisconnectReason.ConnectionFailed && State == LoadClientState.Connecting && _layer?.Refusal is null && Redials < 2 && _run.Answered(Gateway))
        {
            Redials++;
            Dial();
            return;
        }

        var data = info.AdditionalData.AvailableBytes > 0 ? info.AdditionalData.GetRemainingBytesSpan() : default;
        var reason = _layer?.Refusal ?? info.Reason switch
        {
            DisconnectReason.ConnectionRejected or DisconnectReason.RemoteConnectionClose => RoomWire.ReasonText(data, $"the server closed the session ({info.Reason})"),
            DisconnectReason.ConnectionFailed => $"no server answers at {EndpointText(_plan.Servers[Gateway])}",
            DisconnectReason.Timeout => "the server stopped answering",
            _ => $"disconnected ({info.Reason})",
        };
        Fail(reason);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) =>
        Deliver(deliveryMethod != DeliveryMethod.Unreliable, reader.GetRemainingBytesSpan());

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) => Note($"network error {socketError}");

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet)
    {
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }

    void IRoomEvents.SignedIn(string playerId, string displayName, string avatarPath)
    {
        State = LoadClientState.Matching;
        MatchAskedAt = _run.NowMicroseconds;
        var w = new WireWriter().Byte(RoomWire.QuickMatch).Byte(_plan.RoomSize - 1).Byte(_plan.RoomSize - 1).Int(LoadPlan.VariantBase + Room);
        _peer?.Send(w.Span, DeliveryMethod.ReliableOrdered);
        _net.ManualUpdate(0);
    }

    void IRoomEvents.SignInRefused(string reason) => Fail(reason);

    void IRoomEvents.Players(int requestId, IReadOnlyList<PlayerEntry> players)
    {
    }

    void IRoomEvents.RoomProgress(int percent, IReadOnlyList<string> waitingNames)
    {
    }

    void IRoomEvents.RoomConnected(int selfSeat, IReadOnlyList<RoomMember> members)
    {
        if (members.Count != _plan.RoomSize)
        {
            Fail($"a room of {members.Count} formed, not {_plan.RoomSize}");
            return;
        }

        RoomConnectedAt = _run.NowMicroseconds;
        State = LoadClientState.InRoom;
    }

    void IRoomEvents.RoomFailed(string reason) => Fail($"the room failed: {reason}");

    void IRoomEvents.InvitationReceived(string invitationId, string inviterPlayerId, string inviterName, int variant)
    {
    }

    void IRoomEvents.InvitationWithdrawn(string invitationId)
    {
    }

    void IRoomEvents.PeersDisconnected(IReadOnlyList<int> seats) => PeersLost += seats.Count;

    void IRoomEvents.LeftRoom(string reason) => Fail($"put out of the room: {reason}");

    void IRoomEvents.Message(bool reliable, int senderSeat, ReadOnlySpan<byte> payload) => Received(reliable, payload);

    void IRoomEvents.Notice(string text) => Note(text);

    void IRoomEvents.SessionLost(string reason) => Fail(reason);
}

/// <summary>A client's transport, with its IPv4 socket in view so that its loop can wait on it.</summary>
internal sealed class LoadNetManager(INetEventListener listener, LiteNetLib.Layers.PacketLayerBase? layer) : NetManager(listener, layer)
{
    public System.Net.Sockets.Socket? Socket => _udpSocketv4;
}
