using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Dwell.Platform.Server;

/// <summary>A transport loop's manager with its IPv4 socket in reach, for the packets the server sends past the library's queues.</summary>
internal sealed class LoopNetManager(INetEventListener listener, PacketLayerBase layer) : NetManager(listener, layer)
{
    public Socket? Ipv4Socket => _udpSocketv4;
}
