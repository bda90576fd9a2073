using System.Net;
using Dwell.Platform.Network;
using Dwell.Platform.Server.Wire;
using LiteNetLib;

namespace Dwell.Platform.Tests.Games;

/// <summary>
/// A LiteNetLib client that signs in properly (encrypted, as the real client does) and then sends whatever
/// the test writes; or, with <c>encrypted: false</c>, a client of the old protocol with its sign-in in the clear.
/// </summary>
internal sealed class RawRoomClient : IDisposable
{
    private readonly NetManager _net;
    private readonly EventBasedNetListener _listener = new();
    private readonly List<byte> _kinds = [];
    private readonly List<byte[]> _packets = [];
    private readonly NetPeer _peer;
    private Gone? _gone;

    public RawRoomClient(int port, string name, bool encrypted = true, byte secretByte = 5, int mtu = 1200)
    {
        var secret = Enumerable.Repeat(secretByte, 32).ToArray();
        _listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            lock (_kinds)
            {
                if (reader.AvailableBytes > 0)
                {
                    var packet = reader.GetRemainingBytes();
                    _packets.Add(packet);
                    _kinds.Add(packet[0]);
                }
            }
        };
        _listener.PeerDisconnectedEvent += (_, info) =>
        {
            // One write of both: a waiter that sees the disconnection must also see its reason.
            var reason = info.AdditionalData.AvailableBytes > 0 ? System.Text.Encoding.UTF8.GetString(info.AdditionalData.GetRemainingBytesSpan()) : string.Empty;
            Volatile.Write(ref _gone, new Gone(info, reason));
        };
        var writer = new WireWriter();
        RoomWire.WriteSignIn(writer, name, secret);
        var signIn = writer.Span.ToArray();
        _listener.PeerConnectedEvent += peer =>
        {
            peer.Send(signIn, DeliveryMethod.ReliableOrdered);
            _net!.TriggerUpdate();
        };
        Layer = encrypted ? new SecureClientLayer($"127.0.0.1:{port}", new KnownServers(null)) : null;
        _net = new NetManager(_listener, Layer) { UnsyncedEvents = true, IPv6Enabled = false, MtuOverride = mtu, DisconnectTimeout = 5000 };
        _net.Start();
        var target = new IPEndPoint(IPAddress.Loopback, port);
        _peer = encrypted
            ? _net.Connect(target, RoomWire.ConnectMagic)
            : _net.Connect(target, [.. RoomWire.PlainSignInMagic, .. signIn[1..]]);
    }

    public SecureClientLayer? Layer { get; }

    /// <summary>Every packet received so far, whole, in the order they arrived.</summary>
    public IReadOnlyList<byte[]> Packets
    {
        get
        {
            lock (_kinds)
            {
                return [.. _packets];
            }
        }
    }

    public bool Connected => _peer.ConnectionState == ConnectionState.Connected;

    public DisconnectInfo? Disconnect => Volatile.Read(ref _gone)?.Info;

    public string DisconnectReason => Volatile.Read(ref _gone)?.Reason ?? string.Empty;

    /// <summary>The UDP port this client sends from (forgers aim at the server with it).</summary>
    public int LocalPort => _net.LocalPort;

    /// <summary>
    /// Waits for a packet of this kind; false once the connection is gone without one. The deadline is wall time
    /// and generous: an encrypted handshake on a loaded machine can take seconds, and only a broken server reaches it.
    /// </summary>
    public bool WaitFor(byte kind, int seconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            // Read before the check of the clock and the connection: nothing arrives after the disconnection.
            var gone = Disconnect is not null || clock.Elapsed.TotalSeconds >= seconds;
            lock (_kinds)
            {
                if (_kinds.Contains(kind))
                {
                    return true;
                }
            }

            if (gone)
            {
                return false;
            }

            Thread.Sleep(10);
        }
    }

    public bool WaitUntilGone(int seconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Disconnect is null && clock.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(10);
        }

        return Disconnect is not null;
    }

    public void Send(byte[] packet, DeliveryMethod method)
    {
        _peer.Send(packet, method);
        _net.TriggerUpdate();
    }

    public void Dispose()
    {
        _net.Stop();
        Layer?.Dispose();
    }

    private sealed record Gone(DisconnectInfo Info, string Reason);
}
