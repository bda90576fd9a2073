using System.Net;

namespace Dwell.Platform.Server;

/// <summary>
/// The core as the network front's back end: every request is answered at once, under the front's lock, which
/// is <see cref="Gate"/>; the relay's without it, under the sender's room lock.
/// </summary>
internal sealed partial class RoomCore : IRoomBackend
{
    private readonly List<(ServerSession Session, long Write, Action<IRoomSession?, string> Done)> _awaitingWrite = [];
    private NewNameLimit? _newNames;

    ServerCounters IRoomBackend.Counters => Counters;

    void IRoomBackend.SignIn(string displayName, byte[] secret, IPAddress from, ISessionLink link, Action<IRoomSession?, string> done)
    {
        if (!_names.IsBound(displayName) && !(_newNames ??= new NewNameLimit(Settings)).TryTake(from, Now))
        {
            done(null, NewNameLimit.Refusal(from));
            return;
        }

        var session = SignIn(displayName, secret, link, out var reason);
        if (session is null)
        {
            done(null, reason);
            return;
        }

        var write = _names.LastQueued;
        if (write > _names.Durable)
        {
            // The client hears it is signed in only once its binding is on disk: a crash cannot give the name away.
            _awaitingWrite.Add((session, write, done));
            return;
        }

        done(session, string.Empty);
    }

    /// <summary>The names store wrote every change up to <paramref name="write"/> (or failed, -1): the sign-ins waiting on them complete.</summary>
    public void NamesDurable(long write)
    {
        for (var i = _awaitingWrite.Count - 1; i >= 0; i--)
        {
            var (session, needed, done) = _awaitingWrite[i];
            if (write >= 0 && needed > write)
            {
                continue;
            }

            _awaitingWrite.RemoveAt(i);
            if (session.Closed)
            {
                continue;
            }

            if (write < 0)
            {
                Log.Error($"Error in RoomCore.SignIn ()\n{_names.WriteFailure}");
                Kick(session, "the server could not store the name");
                continue;
            }

            done(session, string.Empty);
        }
    }

    void IRoomBackend.ListPlayers(IRoomSession session, int requestId) => ListPlayers((ServerSession)session, requestId);

    void IRoomBackend.QuickMatch(IRoomSession session, int minOpponents, int maxOpponents, int variant) =>
        QuickMatch((ServerSession)session, minOpponents, maxOpponents, variant);

    void IRoomBackend.CreateWithInvitees(IRoomSession session, int minOpponents, int maxOpponents, int variant, IReadOnlyList<string> inviteeIds) =>
        CreateWithInvitees((ServerSession)session, minOpponents, maxOpponents, variant, inviteeIds);

    void IRoomBackend.AcceptInvitation(IRoomSession session, string invitationId) => AcceptInvitation((ServerSession)session, invitationId);

    void IRoomBackend.DeclineInvitation(IRoomSession session, string invitationId) => DeclineInvitation((ServerSession)session, invitationId);

    void IRoomBackend.LeaveRoom(IRoomSession session) => LeaveRoom((ServerSession)session);

    void IRoomBackend.SendToAll(IRoomSession session, bool reliable, ReadOnlySpan<byte> payload) => SendToAll((ServerSession)session, reliable, payload);

    void IRoomBackend.SendTo(IRoomSession session, bool reliable, int targetSeat, ReadOnlySpan<byte> payload) =>
        SendTo((ServerSession)session, reliable, targetSeat, payload);

    void IRoomBackend.SessionClosed(IRoomSession session) => SessionClosed((ServerSession)session);

    void IRoomBackend.Kick(IRoomSession session, string reason) => Kick((ServerSession)session, reason);

    void IRoomBackend.CountMalformed(IRoomSession session) => Interlocked.Increment(ref Counters.Dropped);

    void IDisposable.Dispose() => _names.Dispose();
}
