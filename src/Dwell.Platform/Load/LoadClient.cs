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
/// </summary>
internal sealed class LoadClient : INetEventListener, IRoomEvents
{
    private readonly LoadShareRun _run;
    private readonly LoadPlan _plan;
    private readonly LoadNetManager _net;
    private readonly SecureClientLayer? _layer;
    private readonly byte[] _packet;
    private readonly int _header;
    private readonly long _interval;
    private readonly Dictionary<int, int> _nextReliable = [];
    private byte[]? _signIn;
    private NetPeer? _peer;
    private long _nextSend;
    private long _sends;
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
        _layer = _plan.Protocol == LoadProtocol.Room ? new SecureClientLayer(EndpointText(endpoint), run.Pins) : null;
        _net = new LoadNetManager(this, _layer)
        {
            IPv6Enabled = endpoint.AddressFamily == AddressFamily.InterNetworkV6,
            MtuOverride = NetworkTuning.Mtu,
            DisconnectTimeout = 15_000,
            AutoRecycle = true,
            EnableStatistics = true,

            // Its loop hears from epoll while the socket holds more: one datagram a read saves the empty check after it.
            MaxPacketPerManualReceive = 1,

            // Sends straight to the peer's address, without a new socket address for every datagram.
            UseNativeSockets = true,
        };
        _header = _plan.Protocol == LoadProtocol.Bare ? 0 : 1;
        _packet = new byte[_header + _plan.PayloadBytes];
        if (_header == 1)
        {
            _packet[0] = RoomWire.SendToAll;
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

        if (sent)
        {
            _net.ManualUpdate(0);
        }

        return true;
    }

    /// <summary>The transport's timers: connecting, acknowledgements, resends, pings and time-outs.</summary>
    public void Update(float elapsedMilliseconds)
    {
        if (State != LoadClientState.Waiting)
        {
            _net.ManualUpdate(elapsedMilliseconds);
        }
    }

    /// <summary>Reads what the socket holds and delivers it.</summary>
    public void Receive()
    {
        if (State != LoadClientState.Waiting)
        {
            _net.PollEvents();
        }
    }

    /// <summary>UDP payload bytes and datagrams this client sent and received so far (its transport's own count, encryption included).</summary>
    public (long BytesOut, long PacketsOut, long BytesIn, long PacketsIn) Traffic() =>
        (_net.Statistics.BytesSent, _net.Statistics.PacketsSent, _net.Statistics.BytesReceived, _net.Statistics.PacketsReceived);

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

        var payload = _packet.AsSpan(_header);
        var measured = _run.InWindow(dueMicroseconds);
        var stamp = MachineStamp.Microseconds();
        if (Flooder)
        {
            LoadMessage.Write(payload, true, measured, Index, _unreliableSequence++, stamp);
            _peer.Send(_packet, DeliveryMethod.Unreliable);
            FloodSent++;
            return;
        }

        // Message k is reliable when it carries the running share past a whole number: an exact mix, spread evenly.
        var reliable = Math.Floor((_sends + 1) * _plan.ReliableShare) > Math.Floor(_sends * _plan.ReliableShare);
        _sends++;
        if (reliable)
        {
            LoadMessage.Write(payload, false, measured, Index, _reliableSequence++, stamp);
            _peer.Send(_packet, DeliveryMethod.ReliableOrdered);
            ReliableSent++;
        }
        else
        {
            LoadMessage.Write(payload, false, measured, Index, _unreliableSequence++, stamp);
            _peer.Send(_packet, DeliveryMethod.Unreliable);
            UnreliableSent++;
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

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        var data = reader.GetRemainingBytesSpan();
        var reliable = deliveryMethod != DeliveryMethod.Unreliable;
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
