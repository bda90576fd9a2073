using System.Buffers;
using System.Text;
using Dwell.Platform.Games;
using Dwell.Platform.Server.Wire;
using LiteNetLib;

namespace Dwell.Platform.Server;

/// <summary>
/// One session's events encoded onto its LiteNetLib peer, on the transport loop that owns it. One scratch
/// writer serves every link, held while a packet is encoded and queued: a back end may raise events from
/// threads of its own. Relayed messages, which come from every loop at once, are framed on the stack instead.
/// Events raised before the peer is accepted wait in a small buffer.
/// </summary>
internal sealed class PeerLink(RoomServer server, TransportLoop loop, WireWriter scratch) : ISessionLink, IRoomEvents
{
    /// <summary>Relayed messages up to this size are framed on the stack; larger (reliable) ones in a pooled buffer.</summary>
    private const int StackFrame = 1280;

    private List<byte[]>? _early = [];
    private NetPeer? _peer;
    private UnreliableRoute? _unreliable;

    public IRoomSession? Session { get; set; }

    /// <summary>Set once the sign-in went to the back end; its answer may come later.</summary>
    public bool SigningIn { get; set; }

    public bool ReportedMalformed { get; set; }

    /// <summary>When the transport accepted the connection (the sign-in must follow soon).</summary>
    public double AcceptedAt { get; init; }

    /// <summary>Set once the connection is closed or closing; nothing more is taken from it.</summary>
    public bool Gone { get; set; }

    public IRoomEvents Events => this;

    /// <summary>The transport loop that owns the connection.</summary>
    public TransportLoop Loop => loop;

    public void Attach(NetPeer peer)
    {
        lock (scratch)
        {
            foreach (var packet in _early!)
            {
                peer.Send(packet, DeliveryMethod.ReliableOrdered);
            }

            _early = null;
            _unreliable = UnreliableRoute.For(peer, server.Layer);

            // Set last: a relayed message that sees the peer comes after the early packets.
            Volatile.Write(ref _peer, peer);
        }
    }

    /// <summary>The connection this link belongs to, known before the session's events may flow to it.</summary>
    public NetPeer? Connection { get; set; }

    public void Close(string reason)
    {
        if ((_peer ?? Connection) is { } peer)
        {
            server.Disconnect(peer, Encoding.UTF8.GetBytes(reason));
        }
    }

    public void SignedIn(string playerId, string displayName, string avatarPath)
    {
        lock (scratch)
        {
            Send(scratch.Reset().Byte(RoomWire.SignedIn).String(playerId).String(displayName).String(avatarPath).UShort(server.HttpPort));
        }
    }

    public void SignInRefused(string reason)
    {
        // Refusals travel as the connection's rejection, never as a packet.
    }

    public void Players(int requestId, IReadOnlyList<PlayerEntry> players)
    {
        lock (scratch)
        {
            var w = scratch.Reset().Byte(RoomWire.Players).Int(requestId).UShort(players.Count);
            foreach (var p in players)
            {
                w.String(p.PlayerId).String(p.DisplayName).String(p.AvatarPath);
            }

            Send(w);
        }
    }

    public void RoomProgress(int percent, IReadOnlyList<string> waitingNames)
    {
        lock (scratch)
        {
            var w = scratch.Reset().Byte(RoomWire.RoomProgress).Byte(Math.Clamp(percent, 0, 100)).Byte(waitingNames.Count);
            foreach (var name in waitingNames)
            {
                w.String(name);
            }

            Send(w);
        }
    }

    public void RoomConnected(int selfSeat, IReadOnlyList<RoomMember> members)
    {
        lock (scratch)
        {
            var w = scratch.Reset().Byte(RoomWire.RoomConnected).Byte(selfSeat).Byte(members.Count);
            foreach (var m in members)
            {
                w.Byte(m.Seat).String(m.ParticipantId).String(m.DisplayName).String(m.AvatarPath);
            }

            Send(w);
        }
    }

    public void RoomFailed(string reason) => SendText(RoomWire.RoomFailed, reason);

    public void InvitationReceived(string invitationId, string inviterPlayerId, string inviterName, int variant)
    {
        lock (scratch)
        {
            Send(scratch.Reset().Byte(RoomWire.InvitationReceived).String(invitationId).String(inviterPlayerId).String(inviterName).Int(variant));
        }
    }

    public void InvitationWithdrawn(string invitationId) => SendText(RoomWire.InvitationWithdrawn, invitationId);

    public void PeersDisconnected(IReadOnlyList<int> seats)
    {
        lock (scratch)
        {
            var w = scratch.Reset().Byte(RoomWire.PeersDisconnected).Byte(seats.Count);
            foreach (var seat in seats)
            {
                w.Byte(seat);
            }

            Send(w);
        }
    }

    public void LeftRoom(string reason) => SendText(RoomWire.LeftRoom, reason);

    public void Message(bool reliable, int senderSeat, ReadOnlySpan<byte> payload)
    {
        if (Volatile.Read(ref _peer) is not { } peer)
        {
            return;
        }

        // Sent by the thread that relays it (one round for all the room's members), or by the client's own loop.
        if (!reliable && _unreliable is { } route && server.SendUnreliable(route, loop, senderSeat, payload))
        {
            return;
        }

        var length = RoomWire.RelayHeader + payload.Length;
        var pooled = length > StackFrame ? ArrayPool<byte>.Shared.Rent(length) : null;
        try
        {
            Span<byte> frame = pooled is null ? stackalloc byte[StackFrame] : pooled;
            frame[0] = RoomWire.Message;
            frame[1] = (byte)senderSeat;
            payload.CopyTo(frame[RoomWire.RelayHeader..]);
            peer.Send(frame[..length], reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        }
        finally
        {
            if (pooled is not null)
            {
                ArrayPool<byte>.Shared.Return(pooled);
            }
        }

        server.MarkSent(loop);
    }

    public void Notice(string text) => SendText(RoomWire.Notice, text);

    public void SessionLost(string reason)
    {
        // The peer's disconnect carries this.
    }

    private void SendText(byte kind, string text)
    {
        lock (scratch)
        {
            Send(scratch.Reset().Byte(kind).String(text));
        }
    }

    private void Send(WireWriter w)
    {
        if (_peer is null)
        {
            _early?.Add(w.Span.ToArray());
            return;
        }

        _peer.Send(w.Span, DeliveryMethod.ReliableOrdered);
        server.MarkSent(loop);
    }
}
