using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Dwell.Platform.Tests.Games;

/// <summary>
/// A UDP relay on loopback between one client and a server that keeps a copy of every datagram, and can
/// send datagrams of its own to the server from the address the server knows as that client's.
/// </summary>
internal sealed class UdpTap : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _server;
    private readonly Thread _thread;
    private volatile bool _stopping;
    private IPEndPoint? _client;

    public UdpTap(int serverPort)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _socket.ReceiveTimeout = 100;
        _thread = new Thread(Run) { IsBackground = true, Name = "udp tap" };
        _thread.Start();
    }

    public int Port => ((IPEndPoint)_socket.LocalEndPoint!).Port;

    /// <summary>Datagrams from the client to the server, in order.</summary>
    public ConcurrentQueue<byte[]> ToServer { get; } = new();

    public ConcurrentQueue<byte[]> ToClient { get; } = new();

    /// <summary>Sends a datagram to the server as if the client had sent it.</summary>
    public void Inject(byte[] datagram) => _socket.SendTo(datagram, _server);

    public void Dispose()
    {
        _stopping = true;
        _thread.Join();
        _socket.Dispose();
    }

    private void Run()
    {
        var buffer = new byte[65536];
        while (!_stopping)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int length;
            try
            {
                length = _socket.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException)
            {
                continue;
            }

            var datagram = buffer[..length];
            var sender = (IPEndPoint)from;
            if (sender.Equals(_server))
            {
                ToClient.Enqueue(datagram);
                if (_client is not null)
                {
                    _socket.SendTo(datagram, _client);
                }
            }
            else
            {
                _client = sender;
                ToServer.Enqueue(datagram);
                _socket.SendTo(datagram, _server);
            }
        }
    }
}
