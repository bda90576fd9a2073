namespace Dwell.Platform.Games;

/// <summary>
/// What the room service tells the object that opened or joined a room. Every call arrives on the device's
/// main thread, in the "deliver service callbacks" phase of a frame.
/// </summary>
public interface IRoomListener
{
    /// <summary>Room setup progress, 0 to 100.</summary>
    void OnRoomSetupProgress(float percent);

    /// <summary>The room is set up (every member gets it in the same server tick), or it could not be.</summary>
    void OnRoomConnected(bool success);

    /// <summary>This device is no longer in the room: it left, was removed, or lost the server.</summary>
    void OnLeftRoom();

    void OnParticipantLeft(Participant participant);

    void OnPeersConnected(string[] participantIds);

    void OnPeersDisconnected(string[] participantIds);

    /// <summary>
    /// A message from another participant; the sender id is stamped by the server, never by the sender. The bytes
    /// lie in a buffer the client reuses once the call returns: a listener that keeps any of them copies them.
    /// </summary>
    void OnRealTimeMessageReceived(bool isReliable, string senderId, ReadOnlySpan<byte> data);
}
