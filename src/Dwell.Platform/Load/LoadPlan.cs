using System.Net;
using System.Text.Json.Serialization;

namespace Dwell.Platform.Load;

/// <summary>What the load clients speak: the room protocol encrypted (as every real client), with its encryption off, or bare forwarding.</summary>
public enum LoadProtocol
{
    Room,

    /// <summary>The room protocol over a server started with its encryption off: only for measuring what encryption costs.</summary>
    RoomUnencrypted,

    /// <summary>No room protocol at all: a forwarder that groups peers by arrival; the yardstick for the room server's overhead.</summary>
    Bare,
}

/// <summary>
/// One load run: lightweight clients (the room protocol's client side, no devices) spread over the given
/// gateways, signing in, forming rooms by quick match and sending at a fixed rate.
/// </summary>
public sealed class LoadPlan
{
    /// <summary>Quick-match variants of load rooms start here, one variant per room, so load rooms never take in real players.</summary>
    public const int VariantBase = 1_000_000;

    /// <summary>Harness processes at most; a run of many clients takes more than one process can pump.</summary>
    public const int MaxProcesses = 64;

    [JsonConverter(typeof(EndpointListJson))]
    public required IReadOnlyList<IPEndPoint> Servers { get; init; }

    public int Clients { get; init; } = 8;

    public int RoomSize { get; init; } = 4;

    /// <summary>Messages each client sends per second.</summary>
    public double Rate { get; init; } = 30;

    /// <summary>The measured time, after the warm-up.</summary>
    public double Seconds { get; init; } = 5;

    /// <summary>Sending before the measured time: counted in delivered and lost, not in latency or CPU.</summary>
    public double WarmupSeconds { get; init; } = 1;

    /// <summary>How long a run waits after sending for reliable messages still under way.</summary>
    public double DrainSeconds { get; init; } = 3;

    /// <summary>Every member of a room on one gateway; otherwise a room's members are dealt round the gateways.</summary>
    public bool SameGateway { get; init; }

    /// <summary>Share of messages sent reliable (0 to 1); the others go unreliable.</summary>
    public double ReliableShare { get; init; } = 0.5;

    /// <summary>Bytes of each message's payload (at least <see cref="LoadMessage.HeaderBytes"/>).</summary>
    public int PayloadBytes { get; init; } = 60;

    public LoadProtocol Protocol { get; init; } = LoadProtocol.Room;

    /// <summary>One client a room sends unreliable messages at forty times the rate: how the server holds against flooders.</summary>
    public bool Flooders { get; init; }

    /// <summary>The key the clients' secrets are derived from, so that a second run signs in with the names the first one bound.</summary>
    public required byte[] NameKey { get; init; }

    /// <summary>Threads that pump the clients, each a loop over its share; 0 picks from the number of clients.</summary>
    public int Loops { get; init; }

    /// <summary>Clients are named PREFIX 1, PREFIX 2, ...: runs that overlap on one service need prefixes of their own.</summary>
    public string NamePrefix { get; init; } = "Load";

    /// <summary>New connections a second, so that handshakes and sign-ins do not all arrive in one burst.</summary>
    public double ConnectsPerSecond { get; init; } = 1000;

    /// <summary>Seed of the dealing of rooms over gateways.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>How long clients may take to sign in and get into their rooms; 0: 15 s after the last one connected.</summary>
    public double SetupSeconds { get; init; }

    /// <summary>How long a client's connection may hear nothing from its server before the client gives it up.</summary>
    public double DisconnectSeconds { get; init; } = 15;

    /// <summary>Harness processes the clients are dealt to, whole rooms each: 1 runs them in this process.</summary>
    public int Processes { get; init; } = 1;

    [JsonIgnore]
    public int RoomCount => Clients / RoomSize;

    /// <summary>The rooms of one harness process: a run of whole rooms, the processes' shares as even as they can be.</summary>
    internal (int First, int End) ShareRooms(int share, int shares) => (share * RoomCount / shares, (share + 1) * RoomCount / shares);

    /// <summary>
    /// The gateway of every client, by client number. Each run of as many rooms as gateways starts one room on
    /// each, in a random order, so every gateway gets the same share; a room stays on its first gateway, or its
    /// members are dealt round the gateways from there, so that it spans as many as it can. Every harness
    /// process deals the whole run, so a process's share lands where it would in one process.
    /// </summary>
    internal int[] GatewayOfClients()
    {
        var random = new Random(Seed);
        var gateways = Servers.Count;
        var order = Enumerable.Range(0, gateways).ToArray();
        var of = new int[Clients];
        for (var room = 0; room < RoomCount; room++)
        {
            if (room % gateways == 0)
            {
                random.Shuffle(order);
            }

            var first = order[room % gateways];
            for (var member = 0; member < RoomSize; member++)
            {
                of[(room * RoomSize) + member] = SameGateway ? first : (first + member) % gateways;
            }
        }

        return of;
    }

    /// <summary>Why the plan cannot run, or null.</summary>
    public string? Problem()
    {
        if (Servers.Count == 0)
        {
            return "no server to load";
        }

        if (RoomSize is < 2 or > Games.RoomLimits.MaxRoomSize)
        {
            return $"a room holds 2 to {Games.RoomLimits.MaxRoomSize} clients";
        }

        if (Clients < RoomSize || Clients % RoomSize != 0 || Clients > 100_000)
        {
            return $"the clients ({Clients}) must be a multiple of the room size ({RoomSize}), at most 100000";
        }

        if (Rate is not (>= 0.1 and <= 1000) || double.IsNaN(Rate))
        {
            return "the rate must be 0.1 to 1000 messages a second";
        }

        if (Seconds is not (> 0 and <= 86_400) || WarmupSeconds is < 0 or > 3600 || DrainSeconds is < 0 or > 600)
        {
            return "the measured time must be above 0 and at most a day";
        }

        if (DisconnectSeconds is not (>= 0.5 and <= 600))
        {
            return "the disconnect time-out must be 0.5 to 600 seconds";
        }

        if (ReliableShare is not (>= 0 and <= 1))
        {
            return "the reliable share must be 0 to 1";
        }

        if (PayloadBytes < LoadMessage.HeaderBytes || PayloadBytes > Games.RoomLimits.MaxUnreliableBytes)
        {
            return $"the payload must be {LoadMessage.HeaderBytes} to {Games.RoomLimits.MaxUnreliableBytes} bytes";
        }

        if (Protocol == LoadProtocol.Bare && (Servers.Count != 1 || RoomSize != 4))
        {
            return "bare forwarding has one server and rooms of four";
        }

        if (Processes is < 1 or > MaxProcesses || Processes > RoomCount)
        {
            return $"the harness processes must be 1 to {MaxProcesses}, at most one a room";
        }

        if (ConnectsPerSecond is not (>= 1 and <= 1_000_000) || NamePrefix.Length is 0 or > 40)
        {
            return "connections must come 1 to 1000000 a second, and the name prefix must be 1 to 40 characters";
        }

        return NameKey.Length < 16 ? "the name key is too short" : null;
    }
}
