namespace Dwell.Platform.Network;

/// <summary>
/// Which packet counters have been seen: the highest, and a window of the ones below it, so a replayed
/// packet, or one older than the window, is refused while packets reordered in transit still pass.
/// </summary>
internal sealed class ReplayWindow
{
    public const int Size = 1024;

    private readonly ulong[] _seen = new ulong[Size / 64];
    private ulong _highest;
    private bool _any;

    /// <summary>Whether a packet with this counter may be accepted; call <see cref="Accept"/> once it has proved genuine.</summary>
    public bool IsFresh(ulong counter)
    {
        if (!_any || counter > _highest)
        {
            return true;
        }

        var age = _highest - counter;
        return age < Size && (_seen[(int)(counter % Size) / 64] & Bit(counter)) == 0;
    }

    public void Accept(ulong counter)
    {
        if (!_any || counter > _highest)
        {
            var advance = _any ? counter - _highest : Size;
            if (advance >= Size)
            {
                Array.Clear(_seen);
            }
            else
            {
                for (var c = _highest + 1; c < counter; c++)
                {
                    _seen[(int)(c % Size) / 64] &= ~Bit(c);
                }
            }

            _highest = counter;
            _any = true;
        }

        _seen[(int)(counter % Size) / 64] |= Bit(counter);
    }

    private static ulong Bit(ulong counter) => 1UL << (int)(counter % 64);
}
