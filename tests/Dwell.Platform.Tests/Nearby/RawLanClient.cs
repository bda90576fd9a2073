using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Dwell.Platform.Tests.Nearby;

/// <summary>Speaks bytes at the nearby service that it would never send itself: garbage datagrams and bad frames over a real connection.</summary>
internal sealed class RawLanClient : IDisposable
{
    private readonly UdpClient _udp = new(new IPEndPoint(IPAddress.Loopback, 0)) { EnableBroadcast = true };

    private readonly LiteNetManager _unconnected = new(new EventBasedLiteNetListener()) { IPv6Enabled = false };

    public RawLanClient() => _unconnected.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);

    public void SendGarbage(int port, string address = "127.0.0.1")
    {
        var random = new Random(5);
        foreach (var length in new[] { 0, 1, 3, 4, 17, 300, 1400 })
        {
            var datagram = new byte[length];
            random.NextBytes(datagram);
            _udp.Send(datagram, datagram.Length, new IPEndPoint(IPAddress.Parse(address), port));
        }

        SendDatagram(port, "DWNQ"u8.ToArray().Concat(new byte[] { 0xFF, 0xFF, 1 }).ToArray(), address);
    }

    /// <summary>One unconnected message, framed as LiteNetLib frames them, so it reaches the nearby protocol's parser.</summary>
    public void SendDatagram(int port, byte[] datagram, string address = "127.0.0.1") =>
        _unconnected.SendUnconnectedMessage(datagram, new IPEndPoint(IPAddress.Parse(address), port));

    /// <summary>Opens a real transport connection with the right key and sends each frame over it.</summary>
    public bool ConnectAndSend(int port, string serviceId, byte[][] frames)
    {
        var listener = new EventBasedLiteNetListener();
        var connected = false;
        listener.PeerConnectedEvent += _ => connected = true;
        var manager = new LiteNetManager(listener) { IPv6Enabled = false };
        try
        {
            manager.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
            var peer = manager.Connect(new IPEndPoint(IPAddress.Loopback, port), Platform.Nearby.Lan.NearbyWire.ConnectKey(serviceId));
            var clock = Stopwatch.StartNew();
            while (!connected && clock.Elapsed.TotalSeconds < 30)
            {
                manager.PollEvents();
                Thread.Sleep(5);
            }

            foreach (var frame in frames)
            {
                peer.Send(frame, DeliveryMethod.ReliableOrdered);
            }

            manager.TriggerUpdate();
            Thread.Sleep(100);
            return connected;
        }
        finally
        {
            manager.Stop();
        }
    }

    public void Dispose()
    {
        _unconnected.Stop();
        _udp.Dispose();
    }
}
