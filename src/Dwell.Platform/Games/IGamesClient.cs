using Dwell.Platform.Games.Screens;

namespace Dwell.Platform.Games;

/// <summary>
/// The games-services client of one device: sign-in, real-time rooms, invitations and the service's own
/// screens. Call it on the device's main thread; every callback it makes (sign-in results, invitations, the
/// room listener) arrives in the "deliver service callbacks" phase of a later frame.
/// </summary>
public interface IGamesClient
{
    /// <summary>Turns the client's own diagnostic lines in the device log on or off.</summary>
    bool DebugLogEnabled { get; set; }

    bool IsAuthenticated { get; }

    /// <summary>The signed-in user's display name; the stored setting while signed out.</summary>
    string UserDisplayName { get; }

    /// <summary>The signed-in user's avatar image address (http), empty while signed out.</summary>
    string UserAvatarUrl { get; }

    /// <summary>The service's screens (sign-in, invitation picker, inbox, waiting room) for a UI to draw and drive.</summary>
    GamesScreens Screens { get; }

    /// <summary>The invitations waiting for an answer (the inbox), oldest first.</summary>
    IReadOnlyList<Invitation> PendingInvitations { get; }

    /// <summary>An invitation arrived: the invitation and whether it is to be accepted without asking.</summary>
    event Action<Invitation, bool>? InvitationReceived;

    /// <summary>Signs in with the stored name and secret; without <paramref name="silent"/> the sign-in screen lets the user change the name first.</summary>
    void Authenticate(Action<bool> callback, bool silent);

    void SignOut();

    /// <summary>Waits with other players of the same variant until a room of min + 1 to max + 1 players forms.</summary>
    void CreateQuickGame(uint minOpponents, uint maxOpponents, uint variant, IRoomListener listener);

    /// <summary>Opens the invitation screen: the user picks the players to invite, then the room is set up with them.</summary>
    void CreateWithInvitationScreen(uint minOpponents, uint maxOpponents, uint variant, IRoomListener listener);

    /// <summary>Sets up a room with the given invitees directly (what the invitation screen does on confirm).</summary>
    void CreateWithInvitees(uint minOpponents, uint maxOpponents, uint variant, IReadOnlyList<string> inviteePlayerIds, IRoomListener listener);

    /// <summary>Opens the invitation inbox; the room of the invitation accepted there reports to <paramref name="listener"/>.</summary>
    void AcceptFromInbox(IRoomListener listener);

    void AcceptInvitation(string invitationId, IRoomListener listener);

    void DeclineInvitation(string invitationId);

    /// <summary>Shows the waiting-room screen for the room being set up (percentage, participants, cancel).</summary>
    void ShowWaitingRoomUI();

    /// <summary>Asks the service for the signed-in players (self excluded); the answer arrives as a callback.</summary>
    void RequestPlayers(Action<IReadOnlyList<PlayerInfo>> callback);

    void SendMessageToAll(bool reliable, byte[] data);

    /// <summary>Like the array overload, for bytes in a caller's buffer: nothing is kept after the call returns.</summary>
    void SendMessageToAll(bool reliable, ReadOnlySpan<byte> data);

    void SendMessage(bool reliable, string participantId, byte[] data);

    void LeaveRoom();

    Participant? GetSelf();

    /// <summary>The connected participants, this device included, in the same order on every device of the room.</summary>
    IReadOnlyList<Participant> GetConnectedParticipants();

    /// <summary>A participant of the current room by id (also one that has left), or null.</summary>
    Participant? GetParticipant(string participantId);

    bool IsRoomConnected();
}
