/*
 * Accepts every connection on a loopback port and passes each packet on to the other members of
 * the sender's group, using the delivery method it came with. The connection handler assigns the
 * groups and the receive handler reads them, both under one lock.
 */
using System.Net;
using LiteNetLib;

namespace Dwell.Bench.Relay;

/// <summary>
/// The same forwarding with no room logic: peers are grouped in fours by arrival, and each packet goes to
/// the other three of its group as it is, flushed at once. The yardstick for the room server's overhead.
/// </summary>
internal sealed class BareForwarder : IDisposable, INetEventListener
{
    private readonly object _gate = new();
    private readonly NetManager _net;
    /// <summary>
    /// In order of arrival and never shortened, so a peer's index divided by 4 stays equal to its
    /// Tag.
    /// </summary>
    private readonly List<NetPeer> _peers = [];

    public BareForwarder()
    {
        // With UnsyncedEvents the library raises events on its own threads, without polling, which
        // is why the handlers lock. Port 0 below lets the system choose; Port reports the result.
        _net = new NetManager(this) { UnsyncedEvents = true, IPv6Enabled = false, MtuOverride = 1200, UpdateTime = 5 };
        _net.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
    }

    public int Port => _net.LocalPort;

    public void Dispose() => _net.Stop();

    public void OnConnectionRequest(ConnectionRequest request)
    {
        lock (_gate)
        {
            // A packet arriving right after Accept waits at the lock until the Tag is set.
            var peer = request.Accept();
            peer.Tag = _peers.Count / 4;
            _peers.Add(peer);
        }
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        var data = reader.GetRemainingBytesSpan();
        lock (_gate)
        {
            var group = (int)peer.Tag;
            // The sixth peer is in group 1, slots 4 to 7; with six peers connected the loop stops
            // after slot 5.
            for (var i = group * 4; i < Math.Min(_peers.Count, (group * 4) + 4); i++)
            {
                if (_peers[i] != peer)
                {
                    _peers[i].Send(data, deliveryMethod);
                }
            }
        }

        // Wakes the sending thread now instead of leaving the packets for the next 5 ms update.
        _net.TriggerUpdate();
    }

    public void OnPeerConnected(NetPeer peer)
    {
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
    }

    public void OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError socketError)
    {
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    public void OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet)
    {
    }

    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }
}
