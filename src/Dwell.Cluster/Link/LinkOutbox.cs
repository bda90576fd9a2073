using System.Buffers;

namespace Dwell.Cluster.Link;

/// <summary>
/// Relayed messages waiting for the next flush to one gateway, one kind of delivery: packed into frames of
/// about one datagram each, so a flush sends as few datagrams as the messages allow. Not thread-safe: its dial
/// holds the lock.
/// </summary>
internal sealed class LinkOutbox(int frameBytes)
{
    private readonly List<(byte[] Frame, int Length)> _full = [];
    private byte[]? _current;
    private int _length;
    private int _capacity;

    public int FrameBytes { get; } = frameBytes;

    /// <summary>Bytes waiting, all frames counted.</summary>
    public long Bytes { get; private set; }

    public bool IsEmpty => _current is null && _full.Count == 0;

    public void Append(string roomKey, int senderSeat, byte targets, ReadOnlySpan<byte> payload)
    {
        var length = LinkWire.EntryLength(roomKey, payload.Length);
        if (_current is not null && _length + length > _capacity)
        {
            Seal();
        }

        if (_current is null)
        {
            // A message larger than a frame travels in a frame of its own.
            _capacity = Math.Max(FrameBytes, 1 + length);
            _current = ArrayPool<byte>.Shared.Rent(_capacity);
            _current[0] = LinkWire.Batch;
            _length = 1;
        }

        _length += LinkWire.WriteEntry(_current.AsSpan(_length), roomKey, senderSeat, targets, payload);
        Bytes += length;
    }

    /// <summary>Moves every waiting frame into <paramref name="into"/>, oldest first; the caller returns them to the pool.</summary>
    public void TakeAll(List<(byte[] Frame, int Length)> into) => Take(int.MaxValue, into);

    /// <summary>
    /// Moves at most <paramref name="frames"/> waiting frames into <paramref name="into"/>, oldest first; the
    /// frame being filled goes only when there is room for it, so what stays keeps packing.
    /// </summary>
    public void Take(int frames, List<(byte[] Frame, int Length)> into)
    {
        if (_full.Count < frames)
        {
            Seal();
        }

        var taken = Math.Min(frames, _full.Count);
        for (var i = 0; i < taken; i++)
        {
            into.Add(_full[i]);
            Bytes -= _full[i].Length - 1;
        }

        _full.RemoveRange(0, taken);
        if (IsEmpty)
        {
            Bytes = 0;
        }
    }

    /// <summary>Drops what waits (the link is gone).</summary>
    public void Clear()
    {
        Seal();
        foreach (var (frame, _) in _full)
        {
            ArrayPool<byte>.Shared.Return(frame);
        }

        _full.Clear();
        Bytes = 0;
    }

    private void Seal()
    {
        if (_current is not null)
        {
            _full.Add((_current, _length));
            _current = null;
            _length = 0;
        }
    }
}
