using System.Net;
using Dwell.Platform.Server;
using Dwell.Platform.Server.Wire;

namespace Dwell.Platform.Tests.Games;

/// <summary>A sign-in whose answer is slow (names being stored, a cluster under load) is waited for, not taken for a silent client.</summary>
public sealed class SlowSignInTests
{
    // The silent-client limit is 3 s: long enough for a loaded machine to get the sign-in out, and each
    // answer comes well after it, so a sign-in that is not waited for is dropped as silent.
    [Theory]
    [InlineData(5000, 15.0, null)]
    [InlineData(9000, 5.0, "the sign-in got no answer")]
    public void ASentSignInWaitsForItsAnswerUpToItsOwnLimit(int answerAfterMilliseconds, double answerSeconds, string? refusal)
    {
        var settings = new RoomServerSettings { Port = 0, HttpPort = 0, NamesFile = null, TransportLoops = 1, SignInTimeoutSeconds = 3, SignInAnswerSeconds = answerSeconds };
        using var backend = new SlowSignIn(new RoomCore(settings, ServerLog.None, () => Environment.TickCount64 / 1000.0), answerAfterMilliseconds);
        using var server = RoomServer.Start(settings, backend, ServerLog.None);
        using var client = new RawRoomClient(server.Port, "Patient");

        if (refusal is null)
        {
            Assert.True(client.WaitFor(RoomWire.SignedIn, seconds: 20), client.DisconnectReason);
            Assert.True(client.Connected);
        }
        else
        {
            Assert.True(client.WaitUntilGone(seconds: 20));
            Assert.Equal(refusal, client.DisconnectReason);
        }
    }

    /// <summary>The single server's core, with every sign-in answered a while later from another thread.</summary>
    private sealed class SlowSignIn(IRoomBackend inner, int delayMilliseconds) : IRoomBackend
    {
        public int PlayerCount => inner.PlayerCount;

        public int RoomCount => inner.RoomCount;

        public ServerCounters Counters => inner.Counters;

        public void SignIn(string displayName, byte[] secret, IPAddress from, ISessionLink link, Action<IRoomSession?, string> done) =>
            inner.SignIn(displayName, secret, from, link, (session, reason) => Task.Delay(delayMilliseconds).ContinueWith(_ => done(session, reason), TaskScheduler.Default));

        public void ListPlayers(IRoomSession session, int requestId) => inner.ListPlayers(session, requestId);

        public void QuickMatch(IRoomSession session, int minOpponents, int maxOpponents, int variant) => inner.QuickMatch(session, minOpponents, maxOpponents, variant);

        public void CreateWithInvitees(IRoomSession session, int minOpponents, int maxOpponents, int variant, IReadOnlyList<string> inviteeIds) =>
            inner.CreateWithInvitees(session, minOpponents, maxOpponents, variant, inviteeIds);

        public void AcceptInvitation(IRoomSession session, string invitationId) => inner.AcceptInvitation(session, invitationId);

        public void DeclineInvitation(IRoomSession session, string invitationId) => inner.DeclineInvitation(session, invitationId);

        public void LeaveRoom(IRoomSession session) => inner.LeaveRoom(session);

        public void SendToAll(IRoomSession session, bool reliable, ReadOnlySpan<byte> payload) => inner.SendToAll(session, reliable, payload);

        public void SendTo(IRoomSession session, bool reliable, int targetSeat, ReadOnlySpan<byte> payload) => inner.SendTo(session, reliable, targetSeat, payload);

        public void SessionClosed(IRoomSession session) => inner.SessionClosed(session);

        public void Kick(IRoomSession session, string reason) => inner.Kick(session, reason);

        public void CountMalformed(IRoomSession session) => inner.CountMalformed(session);

        public string? DisplayNameOf(string playerId) => inner.DisplayNameOf(playerId);

        public void Tick() => inner.Tick();

        public void Dispose() => inner.Dispose();
    }
}
