using System.Buffers;
using Dwell.Engine;

namespace Dwell.Platform.Games;

/// <summary>
/// Received room messages on their way from the transport's thread to the device's callback phase. Each one waits
/// in a pooled buffer and is announced by one cached callback, so a room's steady stream of messages allocates
/// nothing; the callbacks run in posting order, and each takes the oldest waiting message, so messages keep their
/// place among the client's other events.
/// </summary>
internal sealed class MessageInbox
{
    private readonly object _gate = new();
    private readonly Queue<Waiting> _waiting = new();
    private readonly CallbackQueue _callbacks;
    private readonly Receiver _receiver;
    private readonly Action _deliverOldest;

    /// <summary>Gets one message on the main thread; <paramref name="payload"/> is valid only during the call.</summary>
    public delegate void Receiver(int session, bool reliable, int senderSeat, ReadOnlySpan<byte> payload);

    public MessageInbox(CallbackQueue callbacks, Receiver receiver)
    {
        _callbacks = callbacks ?? throw new ArgumentNullException(nameof(callbacks));
        _receiver = receiver ?? throw new ArgumentNullException(nameof(receiver));
        _deliverOldest = DeliverOldest;
    }

    /// <summary>Messages posted and not yet delivered.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _waiting.Count;
            }
        }
    }

    /// <summary>Keeps a copy of <paramref name="payload"/> until the device's next callback phase; any thread.</summary>
    public void Post(int session, bool reliable, int senderSeat, ReadOnlySpan<byte> payload)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, payload.Length));
        payload.CopyTo(buffer);
        lock (_gate)
        {
            // Queued and announced under one lock, so two posting threads cannot swap the order of the two.
            _waiting.Enqueue(new Waiting(session, reliable, senderSeat, buffer, payload.Length));
            _callbacks.Post(_deliverOldest);
        }
    }

    private void DeliverOldest()
    {
        Waiting message;
        lock (_gate)
        {
            if (!_waiting.TryDequeue(out message))
            {
                return;
            }
        }

        try
        {
            _receiver(message.Session, message.Reliable, message.SenderSeat, message.Buffer.AsSpan(0, message.Length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(message.Buffer);
        }
    }

    private readonly record struct Waiting(int Session, bool Reliable, int SenderSeat, byte[] Buffer, int Length);
}
