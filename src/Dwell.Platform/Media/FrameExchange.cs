using System.Runtime.InteropServices;
using Dwell.Engine;

namespace Dwell.Platform.Media;

/// <summary>
/// Hands decoded pictures from a decoder thread to the main thread without a queue: the decoder writes into a
/// pooled, pinned buffer; a finished picture replaces the one waiting (the newest wins, the older goes back to
/// the pool); the main thread swaps the waiting buffer into the texture and returns the texture's old one. So
/// at most three buffers of a size exist (in the texture, waiting, being written) and nothing is copied on the
/// main thread.
/// </summary>
public sealed class FrameExchange
{
    private readonly Lock _gate = new();
    private readonly Stack<byte[]> _free = new();
    private readonly HashSet<byte[]> _ours = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, byte[]> _writing = [];
    private byte[]? _ready;
    private int _nextSlot;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Buffers made for the current size (stays at three or fewer while frames flow).</summary>
    public int BuffersMade { get; private set; }

    /// <summary>Finished pictures replaced by a newer one before the main thread took them.</summary>
    public long Dropped { get; private set; }

    /// <summary>Finished pictures handed over by the decoder.</summary>
    public long Delivered { get; private set; }

    /// <summary>Decoder side: pictures from now on are <paramref name="width"/> x <paramref name="height"/> RGBA.</summary>
    public void Configure(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        lock (_gate)
        {
            // The same size again (a replay, a new file of that size) keeps the buffers: nothing to allocate.
            if (width == Width && height == Height)
            {
                foreach (var buffer in _writing.Values)
                {
                    _free.Push(buffer);
                }

                _writing.Clear();
                return;
            }

            Width = width;
            Height = height;
            _free.Clear();
            _ours.Clear();
            _writing.Clear();
            _ready = null;
            BuffersMade = 0;
        }
    }

    /// <summary>Decoder side: a buffer to write the next picture into, its slot and its pinned address.</summary>
    public (int Slot, IntPtr Address) BeginWrite()
    {
        lock (_gate)
        {
            if (Width == 0)
            {
                throw new InvalidOperationException("FrameExchange.BeginWrite before Configure");
            }

            if (!_free.TryPop(out var buffer))
            {
                buffer = GC.AllocateUninitializedArray<byte>(Width * Height * 4, pinned: true);
                _ours.Add(buffer);
                BuffersMade++;
            }

            var slot = ++_nextSlot;
            _writing[slot] = buffer;
            return (slot, Marshal.UnsafeAddrOfPinnedArrayElement(buffer, 0));
        }
    }

    /// <summary>Decoder side: the picture in <paramref name="slot"/> is complete; it becomes the one waiting.</summary>
    public void EndWrite(int slot)
    {
        lock (_gate)
        {
            // A slot from before the last Configure is simply forgotten.
            if (!_writing.Remove(slot, out var buffer))
            {
                return;
            }

            if (_ready is not null)
            {
                _free.Push(_ready);
                Dropped++;
            }

            _ready = buffer;
            Delivered++;
        }
    }

    /// <summary>Main thread: whether a picture is waiting.</summary>
    public bool HasFrame
    {
        get
        {
            lock (_gate)
            {
                return _ready is not null;
            }
        }
    }

    /// <summary>Main thread: swaps the waiting picture into <paramref name="texture"/>; false when none waits.</summary>
    public bool TryTake(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        lock (_gate)
        {
            if (_ready is null)
            {
                return false;
            }

            var old = texture.ExchangePixels(_ready, Width, Height);
            _ready = null;
            if (_ours.Contains(old))
            {
                _free.Push(old);
            }

            return true;
        }
    }

    /// <summary>Main thread: forgets a waiting picture (after a seek or a replace, so an old one is not shown).</summary>
    public void Discard()
    {
        lock (_gate)
        {
            if (_ready is not null)
            {
                _free.Push(_ready);
                _ready = null;
            }
        }
    }
}
