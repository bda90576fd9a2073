using Orleans;
using Orleans.Concurrency;

namespace Dwell.Cluster.Grains;

/// <summary>
/// A member of a room as the cluster knows it: who, which gateway holds its session, and how other gateways
/// reach that one directly (its link's HOST:PORT and key; none for a gateway without a link, reached by calls).
/// </summary>
[GenerateSerializer]
[Alias("Dwell.SeatEntry")]
public sealed record SeatEntry(
    [property: Id(0)] string PlayerId,
    [property: Id(1)] string DisplayName,
    [property: Id(2)] string AvatarPath,
    [property: Id(3)] string GatewayId,
    [property: Id(4)] IGatewayObserver Gateway,
    [property: Id(5)] string Silo,
    [property: Id(6)] string? Link = null,
    [property: Id(7)] string? LinkKey = null);

/// <summary>A quick-match request waiting in its variant's queue.</summary>
[GenerateSerializer]
[Alias("Dwell.QueueEntry")]
public sealed record QueueEntry(
    [property: Id(0)] SeatEntry Player,
    [property: Id(1)] int MinPlayers,
    [property: Id(2)] int MaxPlayers);

/// <summary>
/// A gateway, as the grains and the other gateways reach it. The room grain hands every member the gateways
/// of the others, so relayed messages go straight from the sender's gateway to each receiver's.
/// </summary>
[Alias("Dwell.IGatewayObserver")]
public interface IGatewayObserver : IInvitationObserver
{
    [OneWay]
    [Alias("RoomProgress")]
    Task RoomProgress(string playerId, int percent, string[] waitingNames);

    [OneWay]
    [Alias("RoomStarted")]
    Task RoomStarted(string playerId, string roomKey, int seat, SeatEntry[] seats);

    [OneWay]
    [Alias("RoomFailed")]
    Task RoomFailed(string playerId, string reason);

    [OneWay]
    [Alias("PeersDisconnected")]
    Task PeersDisconnected(string roomKey, int[] seats);

    /// <summary>Messages of one sender for members on this gateway; reliable ones carry the sender's sequence to this gateway.</summary>
    [OneWay]
    [Alias("Deliver")]
    Task Deliver(string roomKey, int senderSeat, int[] targetSeats, bool reliable, long sequence, byte[] payload);
}

/// <summary>The quick-match queue of one variant.</summary>
[Alias("Dwell.IMatchQueueGrain")]
public interface IMatchQueueGrain : IGrainWithIntegerKey
{
    [Alias("Enqueue")]
    Task Enqueue(QueueEntry entry);

    [Alias("Cancel")]
    Task Cancel(string playerId);
}

/// <summary>A started room: its seats in the order every member agrees on, and who is still connected.</summary>
[Alias("Dwell.IRoomGrain")]
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Seats the members and tells their gateways; false, telling nobody, when the cluster holds as many rooms as it may.</summary>
    [Alias("Start")]
    Task<bool> Start(int variant, string kind, SeatEntry[] seats);

    /// <summary>
    /// The seat's member is gone. The caller passes the seats it knows, so a room whose grain was lost with
    /// its silo is rebuilt from its members. When the member's gateway has <paramref name="toldOverLinks"/>
    /// the other gateways it reaches by link (after the member's last messages), only the rest are told here.
    /// </summary>
    [Alias("Leave")]
    Task Leave(int seat, SeatEntry[] seats, bool toldOverLinks = false);

    [Alias("Connected")]
    Task<bool[]> Connected();
}

/// <summary>The rooms of the whole cluster, forming and started, against the limit on rooms (key 0).</summary>
[Alias("Dwell.IRoomCountGrain")]
public interface IRoomCountGrain : IGrainWithIntegerKey
{
    /// <summary>A room starts forming from invitations; false when the cluster holds as many rooms as it may.</summary>
    [Alias("TryForm")]
    Task<bool> TryForm(string key);

    /// <summary>
    /// A room starts with members on those silos: one that was forming keeps its place, a new one takes one
    /// unless the cluster is full; a room grain <paramref name="rebuilt"/> after its silo was lost is counted again whatever the count.
    /// </summary>
    [Alias("TryStart")]
    Task<bool> TryStart(string key, string[] memberSilos, bool rebuilt);

    /// <summary>A room closed: a forming one that did not start, or a started one that everyone left.</summary>
    [Alias("Closed")]
    Task Closed(string key, bool forming);

    [Alias("Count")]
    Task<int> Count();

    /// <summary>Activates every forming room, so that each expires on its own timer.</summary>
    [Alias("Wake")]
    Task Wake();
}
