using System.Net;
using System.Runtime.CompilerServices;
using LiteNetLib;

namespace Dwell.Platform.Load;

/// <summary>
/// The few internals of the transport a load client needs to take its datagrams past the library and to
/// hand back what only the library can handle: a pooled packet to read into, the entry its own receive path
/// uses, the connection's number and its idle timer, and one peer's timers.
/// </summary>
internal static class TransportInternals
{
    private const string PacketType = "LiteNetLib.NetPacket, LiteNetLib";

    /// <summary>A packet from the manager's pool, its size set to <paramref name="size"/>.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "PoolGetPacket")]
    [return: UnsafeAccessorType(PacketType)]
    public static extern object PoolGetPacket(LiteNetManager manager, int size);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "PoolRecycle")]
    public static extern void PoolRecycle(LiteNetManager manager, [UnsafeAccessorType(PacketType)] object packet);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "RawData")]
    public static extern ref byte[] RawData([UnsafeAccessorType(PacketType)] object packet);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Size")]
    public static extern ref int Size([UnsafeAccessorType(PacketType)] object packet);

    /// <summary>What the manager does with every datagram its socket gives it; the packet is the manager's from then on.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "OnMessageReceived")]
    public static extern void OnMessageReceived(LiteNetManager manager, [UnsafeAccessorType(PacketType)] object packet, IPEndPoint remote);

    /// <summary>The number the connection carries in its packets' first byte; a packet of another number is not this connection's.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_ConnectionNum")]
    public static extern byte ConnectionNumber(LiteNetPeer peer);

    /// <summary>How long the peer has heard nothing, which every packet from it resets (the library's time-out counts it).</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_timeSinceLastPacket")]
    public static extern ref float TimeSinceLastPacket(LiteNetPeer peer);

    /// <summary>One peer's timers and queues: pings, acknowledgements, resends, time-out (the manager's update runs it for each of its peers).</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Update")]
    public static extern void Update(LiteNetPeer peer, float elapsedMilliseconds);
}
