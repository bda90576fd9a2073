namespace Dwell.Platform.Server;

/// <summary>Where a relayed unreliable message to one client goes past the library's queues.</summary>
internal interface IUnreliableSink
{
    /// <summary>Takes the message for its client's route; false when it must take the library's queue (too large).</summary>
    bool Post(UnreliableRoute route, int senderSeat, ReadOnlySpan<byte> payload);
}
