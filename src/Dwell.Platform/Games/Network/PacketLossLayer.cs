using System.Net;
using LiteNetLib.Layers;

namespace Dwell.Platform.Games.Network;

/// <summary>
/// Simulated packet loss for a client's socket (the library's own simulation is not in its release build):
/// each datagram in either direction is dropped with the given probability, from a seeded source.
/// </summary>
internal sealed class PacketLossLayer(double lossShare, int seed) : PacketLayerBase(0)
{
    private readonly Random _random = new(seed);
    private readonly object _gate = new();

    public long Dropped { get; private set; }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (Lose())
        {
            length = 0;
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (Lose())
        {
            length = 0;
        }
    }

    private bool Lose()
    {
        lock (_gate)
        {
            if (_random.NextDouble() >= lossShare)
            {
                return false;
            }

            Dropped++;
            return true;
        }
    }
}
