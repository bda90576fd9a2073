using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Dwell.Platform.Network;
using Dwell.Platform.Server;

namespace Dwell.Platform.Tests.Games;

/// <summary>
/// When a receive thread sends what it relayed: held while datagrams wait on its socket, sent once none do, and
/// never left behind. Real sockets stand in for the loop's and the clients'; packets travel in the clear.
/// </summary>
public sealed class ReceiveRelayTests : IDisposable
{
    private readonly Socket _loop = Bound();
    private readonly Socket _other = Bound();
    private readonly Socket[] _clients = [Bound(), Bound()];
    private readonly UnreliableRoute[] _routes;
    private readonly ECDsa _identity = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly ReceiveRelay _relay = new();

    public ReceiveRelayTests()
    {
        var layer = new SecureServerLayer(_identity, new FragmentGuard<EndpointKey>(new FragmentLimits(10, 10, 10), () => 0), () => 0, encrypt: false);
        _routes = [.. _clients.Select(c => new UnreliableRoute((IPEndPoint)c.LocalEndPoint!, 1, 1200, layer))];
        _relay.Bind(_loop, ServerLog.None);
    }

    [Fact]
    public void AMessageGoesAtOnceWhenNothingWaitsBehindItsDatagram()
    {
        Relay(1, (0, 7));
        Assert.Equal("7", Heard(0));
        Assert.Equal(1, _relay.Sent);
    }

    [Fact]
    public void WhileDatagramsWaitMessagesAreHeldThenGoTogetherOneDatagramAClient()
    {
        // A datagram waits on the loop's socket: what the two before it relayed is held.
        _other.SendTo(new byte[8], _loop.LocalEndPoint!);
        WaitForQueued();
        Relay(1, (0, 1), (1, 2));
        Relay(1, (0, 3));
        Assert.Equal(0, _clients[0].Available);
        Assert.Equal(0, _relay.Sent);

        // Taken from the socket, it carries nothing to relay (an acknowledgement, a ping): with none behind it, all goes.
        _loop.Receive(new byte[64]);
        _relay.Arriving(0);
        Assert.Equal("1 3", Heard(0));
        Assert.Equal("2", Heard(1));
        Assert.Equal(2, _relay.Sent);
    }

    [Fact]
    public void ADatagramOfSeveralMessagesSendsAtItsLastOne()
    {
        _relay.Arriving(3);
        Add(0, 1);
        _relay.Delivered();
        Add(0, 2);
        _relay.Delivered();
        Assert.Equal(0, _relay.Sent);
        Add(0, 3);
        _relay.Delivered();
        Assert.Equal("1 2 3", Heard(0));
    }

    [Fact]
    public void ABacklogHoldsNoMoreThanARound()
    {
        _other.SendTo(new byte[8], _loop.LocalEndPoint!);
        WaitForQueued();
        for (var n = 0; n < ReceiveRelay.MaxHeld; n++)
        {
            Relay(1, (n % 2, (byte)n));
        }

        Assert.Equal(2, _relay.Sent);
        Assert.Equal(string.Join(' ', Enumerable.Range(0, ReceiveRelay.MaxHeld / 2).Select(n => 2 * n)), Heard(0));
    }

    [Fact]
    public void ARoundADatagramLeftHeldGoesAtTheNextLookFromOutside()
    {
        // The transport handed on fewer messages than the datagram seemed to carry (a client's stale packet).
        _relay.Arriving(2);
        Add(1, 9);
        _relay.Delivered();
        Assert.Equal(0, _relay.Sent);

        _relay.FlushStale();
        Assert.Equal("9", Heard(1));

        // A round that went on its own since the last look is not sent again.
        Relay(1, (1, 10));
        _relay.FlushStale();
        Assert.Equal("10", Heard(1));
        Assert.Equal(2, _relay.Sent);
    }

    public void Dispose()
    {
        _relay.Dispose();
        _identity.Dispose();
        _loop.Dispose();
        _other.Dispose();
        foreach (var client in _clients)
        {
            client.Dispose();
        }
    }

    private static Socket Bound()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 5000 };
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    /// <summary>One datagram from a client: it carries <paramref name="unreliable"/> messages, each relayed to one client.</summary>
    private void Relay(int unreliable, params (int Client, byte Number)[] messages)
    {
        _relay.Arriving(unreliable);
        foreach (var (client, number) in messages)
        {
            Add(client, number);
        }

        _relay.Delivered();
    }

    private void Add(int client, byte number)
    {
        _relay.Active = true;
        Assert.True(_relay.Add(_routes[client], senderSeat: 2, [number]));
        _relay.Active = false;
    }

    private void WaitForQueued()
    {
        Assert.True(_loop.Poll(5_000_000, SelectMode.SelectRead));
    }

    /// <summary>The numbers in each datagram waiting for a client (a lone message, or the ones merged in one), datagrams apart by " | ".</summary>
    private string Heard(int client) => string.Join(" | ", Received(client).Select(d => string.Join(' ', d)));

    private List<List<byte>> Received(int client)
    {
        var datagrams = new List<List<byte>>();
        var buffer = new byte[2048];
        while (_clients[client].Poll(datagrams.Count == 0 ? 5_000_000 : 0, SelectMode.SelectRead))
        {
            var length = _clients[client].Receive(buffer);
            datagrams.Add(Numbers(buffer.AsSpan(0, length)));
        }

        return datagrams;
    }

    /// <summary>A relayed message's packet is [kind and connection number][message][sender's seat][payload]; merged ones are [13 and number] then [size][packet]....</summary>
    private static List<byte> Numbers(ReadOnlySpan<byte> datagram)
    {
        Assert.Equal(1, datagram[0] >> 5);
        if (TransportPacket.KindOf(datagram) != TransportPacket.Merged)
        {
            Assert.Equal(2, datagram[2]);
            return [datagram[3]];
        }

        var numbers = new List<byte>();
        for (var rest = datagram[1..]; !rest.IsEmpty;)
        {
            var size = BinaryPrimitives.ReadUInt16LittleEndian(rest);
            numbers.AddRange(Numbers(rest.Slice(2, size)));
            rest = rest[(2 + size)..];
        }

        return numbers;
    }
}
