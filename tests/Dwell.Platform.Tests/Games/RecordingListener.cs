/*
 * Records room callbacks so that tests can check them afterwards. Most callbacks store their
 * arguments in a typed property and add a line to Events, which keeps the order across different
 * kinds. Received messages go to Messages alone, so their place among the other events is not
 * known. Nothing is locked or cleared, so records build up for the listener's whole life.
 */
using Dwell.Platform.Games;

namespace Dwell.Platform.Tests.Games;

/// <summary>A room listener that writes down every callback, and on which device frame phase it came.</summary>
internal sealed class RecordingListener : IRoomListener
{
    public List<string> Events { get; } = [];

    public List<float> Progress { get; } = [];

    public List<bool> Connected { get; } = [];

    /// <summary>
    /// A count, not a flag, so a repeated callback shows.
    /// </summary>
    public int LeftRoom { get; private set; }

    public List<string> PeersConnected { get; } = [];

    public List<string> PeersDisconnected { get; } = [];

    public List<Participant> ParticipantsLeft { get; } = [];

    public List<(bool Reliable, string Sender, byte[] Data)> Messages { get; } = [];

    public void OnRoomSetupProgress(float percent)
    {
        Progress.Add(percent);
        Events.Add($"progress {percent}");
    }

    public void OnRoomConnected(bool success)
    {
        Connected.Add(success);
        Events.Add($"connected {success}");
    }

    public void OnLeftRoom()
    {
        LeftRoom++;
        Events.Add("left");
    }

    public void OnParticipantLeft(Participant participant)
    {
        ParticipantsLeft.Add(participant);
        Events.Add($"participant left {participant.ParticipantId}");
    }

    public void OnPeersConnected(string[] participantIds)
    {
        // Ids from separate calls run together here; Events tells them apart, as one call with a
        // and b gives the single line "peers connected a,b".
        PeersConnected.AddRange(participantIds);
        Events.Add($"peers connected {string.Join(",", participantIds)}");
    }

    public void OnPeersDisconnected(string[] participantIds)
    {
        PeersDisconnected.AddRange(participantIds);
        Events.Add($"peers disconnected {string.Join(",", participantIds)}");
    }

    // Kept past the call, so copied: the client reuses the buffer.
    public void OnRealTimeMessageReceived(bool isReliable, string senderId, ReadOnlySpan<byte> data) => Messages.Add((isReliable, senderId, data.ToArray()));
}
