namespace Dwell.Platform.Network;

/// <summary>How many fragments of unfinished messages the transport may hold: per message, per peer and in all.</summary>
internal sealed record FragmentLimits(int PerMessage, int PerPeer, int Total, double StaleSeconds = 5)
{
    /// <summary>
    /// For messages of up to <paramref name="maxMessageBytes"/>: enough parts at the smallest packet size the
    /// transport negotiates (576 bytes, less headers), two such messages in flight per peer.
    /// </summary>
    public static FragmentLimits ForMessagesOf(int maxMessageBytes, int totalBytes = 48 * 1024 * 1024) =>
        new((maxMessageBytes / 500) + 8, 2 * ((maxMessageBytes / 500) + 8), totalBytes / 1432);
}

/// <summary>
/// Counts the fragments of every peer's unfinished messages as they arrive, before the transport buffers
/// them, so a message announced larger than the limit, or a peer (or all peers together) holding too many
/// parts, is caught at its first packet. The transport would otherwise hold every part of any message until
/// it is whole, however large. Thread-safe.
/// </summary>
internal sealed class FragmentGuard<TPeer>(FragmentLimits limits, Func<double> clock)
    where TPeer : notnull
{
    private const int FinishedMemory = 64;

    private readonly object _gate = new();
    private readonly Dictionary<TPeer, PeerFragments> _peers = [];
    private int _total;

    /// <summary>Fragments held now, over every peer.</summary>
    public int HeldFragments
    {
        get
        {
            lock (_gate)
            {
                return _total;
            }
        }
    }

    /// <summary>The largest number of fragments held at once since the guard was made.</summary>
    public int PeakHeldFragments { get; private set; }

    /// <summary>Accounts for one incoming packet (or the packets merged in it); null when it may pass, else why the peer must go.</summary>
    public string? Admit(TPeer peer, ReadOnlySpan<byte> packet)
    {
        // Nearly every packet carries no fragment: those pass without the lock that every receive thread shares.
        if (!HasFragment(packet))
        {
            return null;
        }

        lock (_gate)
        {
            foreach (var part in TransportPacket.Parts(packet))
            {
                if (AdmitOne(peer, part) is { } refusal)
                {
                    return refusal;
                }
            }
        }

        return null;
    }

    private static bool HasFragment(ReadOnlySpan<byte> packet)
    {
        foreach (var part in TransportPacket.Parts(packet))
        {
            if (TransportPacket.TryReadFragment(part, out _, out _, out _))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Forgets a peer that has gone, with the parts it held.</summary>
    public void Forget(TPeer peer)
    {
        lock (_gate)
        {
            if (_peers.Remove(peer, out var state))
            {
                _total -= state.Held;
            }
        }
    }

    private string? AdmitOne(TPeer peer, ReadOnlySpan<byte> packet)
    {
        if (!TransportPacket.TryReadFragment(packet, out var id, out var part, out var total))
        {
            return null;
        }

        if (total > limits.PerMessage || part >= total)
        {
            return $"a message of {total} fragments, over the limit of {limits.PerMessage}";
        }

        if (!_peers.TryGetValue(peer, out var state))
        {
            state = new PeerFragments();
            _peers[peer] = state;
        }

        var now = clock();
        _total -= state.DropStale(now - limits.StaleSeconds);
        if (state.RecentlyFinished(id))
        {
            // A resent part of a message already whole: the transport drops it as a duplicate.
            return null;
        }

        if (!state.Messages.TryGetValue(id, out var message))
        {
            message = new PartialMessage(total);
            state.Messages[id] = message;
        }
        else if (message.Total != total)
        {
            return "fragments of one message that disagree on its size";
        }

        message.LastSeen = now;
        if (!message.Mark(part))
        {
            return null;
        }

        if (message.Seen == message.Total)
        {
            state.Finish(id, message);
            _total -= message.Total - 1;
            return null;
        }

        state.Held++;
        _total++;
        PeakHeldFragments = Math.Max(PeakHeldFragments, _total);
        if (state.Held > limits.PerPeer)
        {
            return $"{state.Held} fragments of unfinished messages, over the limit of {limits.PerPeer}";
        }

        return _total > limits.Total ? $"the server holds {_total} fragments in all, over the limit of {limits.Total}" : null;
    }

    private sealed class PeerFragments
    {
        private readonly Queue<ushort> _finishedOrder = new();
        private readonly HashSet<ushort> _finished = [];

        public Dictionary<ushort, PartialMessage> Messages { get; } = [];

        public int Held { get; set; }

        public bool RecentlyFinished(ushort id) => _finished.Contains(id) && !Messages.ContainsKey(id);

        public void Finish(ushort id, PartialMessage message)
        {
            Messages.Remove(id);
            Held -= message.Total - 1;
            if (_finished.Add(id))
            {
                _finishedOrder.Enqueue(id);
                if (_finishedOrder.Count > FinishedMemory)
                {
                    _finished.Remove(_finishedOrder.Dequeue());
                }
            }
        }

        /// <summary>Drops messages that stopped arriving (the transport gave up on them too); returns the parts released.</summary>
        public int DropStale(double before)
        {
            var released = 0;
            foreach (var (id, message) in Messages.Where(m => m.Value.LastSeen < before).ToList())
            {
                Messages.Remove(id);
                released += message.Seen;
            }

            Held -= released;
            return released;
        }
    }

    private sealed class PartialMessage(int total)
    {
        private readonly ulong[] _parts = new ulong[(total + 63) / 64];

        public int Total { get; } = total;

        public int Seen { get; private set; }

        public double LastSeen { get; set; }

        /// <summary>Marks a part as arrived; false when it had arrived before (a resend).</summary>
        public bool Mark(int part)
        {
            ref var word = ref _parts[part / 64];
            var bit = 1UL << (part % 64);
            if ((word & bit) != 0)
            {
                return false;
            }

            word |= bit;
            Seen++;
            return true;
        }
    }
}
