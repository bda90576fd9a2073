using Dwell.Platform.Games;
using Dwell.Platform.Server;

namespace Dwell.Cluster.Gateway;

/// <summary>One client signed in through this gateway.</summary>
internal sealed class GatewaySession(string playerId, string displayName, IRoomEvents events, Action<string> close, ClientBudget budget) : IRoomSession
{
    public string PlayerId { get; } = playerId;

    public string DisplayName { get; } = displayName;

    public IRoomEvents Events { get; } = events;

    /// <summary>Ends the client's connection with a reason it is told.</summary>
    public Action<string> Close { get; } = close;

    public ClientBudget Budget { get; } = budget;

    public SessionState State { get; set; }

    public int Variant { get; set; }

    public GatewayRoom? Room { get; set; }

    /// <summary>The invitation room this session created or accepted, while it forms.</summary>
    public string? FormingRoom { get; set; }

    public int Seat { get; set; } = -1;

    public bool Closed { get; set; }

    /// <summary>The client's requests, applied in the order they came even when some wait on grains.</summary>
    public required RequestQueue Requests { get; init; }

    public string AvatarPath => $"/avatars/{PlayerId}.png";
}

/// <summary>This gateway's view of a started room: every seat with the gateway that holds it.</summary>
internal sealed class GatewayRoom(string key, Grains.SeatEntry[] seats)
{
    public string Key { get; } = key;

    public Grains.SeatEntry[] Seats { get; } = seats;

    public bool[] Connected { get; } = [.. seats.Select(_ => true)];

    /// <summary>Local sessions by seat.</summary>
    public Dictionary<int, GatewaySession> Local { get; } = [];

    /// <summary>The next reliable sequence this gateway sends to each other gateway, per sender seat.</summary>
    public Dictionary<(int Sender, string Gateway), long> SentSequence { get; } = [];

    /// <summary>The next reliable sequence expected from each sender seat, and what came early.</summary>
    public Dictionary<int, (long Next, SortedDictionary<long, (int[] Targets, byte[] Payload)> Early)> Received { get; } = [];
}
