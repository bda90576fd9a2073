using System.Text.Json;

namespace Dwell.Platform.Load;

/// <summary>
/// What one harness process measured of its share of the rooms: the counts, the latency histogram (its
/// steps, not percentiles, so that shares add up exactly), the rooms' forming times and its own CPU. A child
/// process hands it to the parent as one line of JSON.
/// </summary>
public sealed record LoadShare
{
    public int Clients { get; init; }

    public int ClientsInRooms { get; init; }

    public double SetupSeconds { get; init; }

    /// <summary>False when this process sent nothing (no room of the run formed).</summary>
    public bool Measured { get; init; }

    public IReadOnlyList<LoadFailure> Failures { get; init; } = [];

    public IReadOnlyList<LoadFailure> Notices { get; init; } = [];

    public long PeersLost { get; init; }

    public long Redials { get; init; }

    public long ReliableSent { get; init; }

    public long UnreliableSent { get; init; }

    public long ReliableDelivered { get; init; }

    public long UnreliableDelivered { get; init; }

    public long ReliableMisordered { get; init; }

    public long FloodSent { get; init; }

    public long FloodDelivered { get; init; }

    /// <summary>The latency histogram's steps that hold any message, and their counts.</summary>
    public int[] LatencySteps { get; init; } = [];

    public long[] LatencyCounts { get; init; } = [];

    /// <summary>How long its loops' turns took over the measured time, as a histogram of the same steps.</summary>
    public int[] TurnSteps { get; init; } = [];

    public long[] TurnCounts { get; init; } = [];

    /// <summary>Per formed room of this share, in milliseconds (not sorted).</summary>
    public double[] MatchMilliseconds { get; init; } = [];

    public long BytesOut { get; init; }

    public long PacketsOut { get; init; }

    public long BytesIn { get; init; }

    public long PacketsIn { get; init; }

    /// <summary>Of <see cref="PacketsIn"/>, those read and counted past the library.</summary>
    public long PacketsInPastLibrary { get; init; }

    /// <summary>This process's CPU time over the measured time.</summary>
    public double CpuSeconds { get; init; }

    /// <summary>Datagrams the kernel dropped at this process's clients' sockets over the measured time; null where it does not say.</summary>
    public long? ClientDrops { get; init; }

    public int ProcessId { get; init; }

    public string ToJson() => JsonSerializer.Serialize(this);

    /// <summary>A share from a child's line; null with the reason when it is not JSON of a share or its figures cannot be.</summary>
    public static LoadShare? FromJson(string json, out string problem)
    {
        LoadShare? share;
        try
        {
            share = JsonSerializer.Deserialize<LoadShare>(json);
        }
        catch (JsonException ex)
        {
            problem = $"figures that are not JSON of a share ({ex.Message})";
            return null;
        }

        problem = share switch
        {
            null => "no figures",
            { Clients: < 0 } or { ClientsInRooms: < 0 } or { ReliableSent: < 0 } or { UnreliableSent: < 0 } or { ReliableDelivered: < 0 } or { UnreliableDelivered: < 0 } or { ReliableMisordered: < 0 } or { CpuSeconds: < 0 }
                => "negative counts",
            _ when share.ClientsInRooms > share.Clients => "more clients in rooms than it has",
            _ when share.Failures is null || share.Notices is null || share.MatchMilliseconds is null
                || LatencyHistogram.FromSparse(share.LatencySteps ?? [], share.LatencyCounts ?? []) is null || LatencyHistogram.FromSparse(share.TurnSteps ?? [], share.TurnCounts ?? []) is null
                => "a latency histogram that is not one",
            _ => string.Empty,
        };
        return problem.Length == 0 ? share : null;
    }

    internal LatencyHistogram Latencies() => LatencyHistogram.FromSparse(LatencySteps, LatencyCounts) ?? new LatencyHistogram();

    internal LatencyHistogram Turns() => LatencyHistogram.FromSparse(TurnSteps, TurnCounts) ?? new LatencyHistogram();
}
