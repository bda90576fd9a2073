namespace Dwell.Platform.Games.InProcess;

/// <summary>Faults the in-process room service injects into what it delivers; all randomness comes from its seed.</summary>
public sealed class InProcessFaults
{
    /// <summary>Share (0 to 1) of unreliable messages lost on the way to each receiver.</summary>
    public double UnreliableLoss { get; set; }

    /// <summary>Unreliable messages arrive after a delay drawn from this range (seconds); they may overtake each other.</summary>
    public double UnreliableDelayMin { get; set; }

    public double UnreliableDelayMax { get; set; }

    /// <summary>Reliable messages and every other event arrive after a delay from this range, in order.</summary>
    public double ReliableDelayMin { get; set; }

    public double ReliableDelayMax { get; set; }

    /// <summary>The next this many rooms that would start report a failed set-up instead.</summary>
    public int FailNextRoomSetups { get; set; }
}
