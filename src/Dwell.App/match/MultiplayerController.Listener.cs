/*
 * Receives the room service's callbacks and hands those that matter to the live controller,
 * reached through its static instance. Connection results, disconnections and messages are
 * forwarded; the other callbacks are logged, and setup progress also opens the waiting room.
 * Without a controller a message is dropped.
 */
using Dwell.Engine;
using Dwell.Platform.Games;

namespace Dwell.App.Match;

public sealed partial class MultiplayerController
{
    /// <summary>The match's room listener: forwards the room service's callbacks to the live controller.</summary>
    public sealed class MultiplayerListener : IRoomListener
    {
        /// <summary>
        /// Held per device rather than per process, so several devices simulated in one process do
        /// not share a listener.
        /// </summary>
        private static readonly DeviceLocal<MultiplayerListener> InstanceState = new(() => new MultiplayerListener());

        private MultiplayerListener()
        {
        }

        /// <summary>The device's one listener, made on first use.</summary>
        public static MultiplayerListener Instance => InstanceState.Value;

        public void OnRoomSetupProgress(float percent)
        {
            MatchLog.SLog("OnRoomSetupProgress: " + percent);
            Device.Current?.Services.Get<IGamesClient>()?.ShowWaitingRoomUI();
        }

        public void OnRoomConnected(bool success)
        {
            if (instance is { } controller)
            {
                controller.OnRoomConnected(success);
            }
            else
            {
                MatchLog.SLog("OnRoomConnected: " + success);
            }
        }

        public void OnLeftRoom() => MatchLog.SLog("OnLeftRoom");

        public void OnParticipantLeft(Participant participant) => MatchLog.SLog("OnParticipantLeft: " + participant?.DisplayName);

        public void OnPeersConnected(string[] participantIds) => MatchLog.SLog("OnPeersConnected: " + string.Join(", ", participantIds ?? []));

        public void OnPeersDisconnected(string[] participantIds)
        {
            if (instance is { } controller)
            {
                // A null list becomes an empty one, so the controller can loop over it unchecked.
                controller.OnPeersDisconnected(participantIds ?? []);
            }
        }

        /// <summary>
        /// The bytes come as a span, which cannot be stored for later, so dispatching happens
        /// within the callback.
        /// </summary>
        public void OnRealTimeMessageReceived(bool isReliable, string senderId, ReadOnlySpan<byte> data) =>
            instance?.Dispatcher.Dispatch(data, senderId ?? string.Empty);
    }
}
