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
internal sealed class GatewayRoom(string key, Grains.SeatEntry[] seats, string gatewayId)
{
    public string Key { get; } = key;

    /// <summary>Whether the key can name the room on the link between gateways.</summary>
    public bool KeyTravels { get; } = Link.LinkWire.Carries(key);

    /// <summary>Seats held by this gateway.</summary>
    public bool[] Here { get; } = [.. seats.Select(s => s.GatewayId == gatewayId)];

    public Grains.SeatEntry[] Seats { get; } = seats;

    public bool[] Connected { get; } = [.. seats.Select(_ => true)];

    /// <summary>For each seat, the first seat held by the same gateway: messages for one gateway go together.</summary>
    public int[] GatewayGroup { get; } = [.. seats.Select(s => Array.FindIndex(seats, o => o.GatewayId == s.GatewayId))];

    /// <summary>Local sessions by seat.</summary>
    public Dictionary<int, GatewaySession> Local { get; } = [];

    /// <summary>The next reliable sequence this gateway sends to each other gateway, per sender seat.</summary>
    public Dictionary<(int Sender, string Gateway), long> SentSequence { get; } = [];

    /// <summary>The next reliable sequence expected from each sender seat, and what came early.</summary>
    public Dictionary<int, (long Next, SortedDictionary<long, (int[] Targets, byte[] Payload)> Early)> Received { get; } = [];
}
