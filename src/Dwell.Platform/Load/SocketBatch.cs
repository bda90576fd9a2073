using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Dwell.Platform.Network;
using static Dwell.Platform.Network.KernelDatagrams;

namespace Dwell.Platform.Load;

/// <summary>
/// Reads the datagrams a UDP socket holds, several in one system call (Linux recvmmsg, without waiting), into
/// buffers of its own that the next read reuses; and sends one datagram to a fixed IPv4 address (sendto).
/// A loop of load clients keeps one batch for all its sockets: each is read once per wake-up, where the
/// library would ask the socket how much it holds before each datagram and read it in a call of its own.
/// </summary>
internal sealed unsafe class SocketBatch : IDisposable
{
    /// <summary>The most datagrams one read takes; what is left waits for the next wake-up.</summary>
    public const int Capacity = 16;

    /// <summary>The largest datagram a read takes whole; the transport's packets are far smaller.</summary>
    public const int SlotBytes = 2048;

    // Room for an IPv6 sender's address too (sockaddr_in6, 28 bytes).
    private const int AddressBytes = 32;
    private const ushort FamilyV4 = 2;

    private readonly byte* _memory;
    private readonly byte* _data;
    private readonly byte* _addresses;
    private readonly MessageHeader* _headers;
    private readonly int[] _lengths = new int[Capacity];
    private readonly bool[] _whole = new bool[Capacity];
    private readonly byte[] _scratch = new byte[SlotBytes];

    public SocketBatch()
    {
        var bytes = Capacity * (SlotBytes + AddressBytes + sizeof(IoVector) + sizeof(MessageHeader));
        _memory = (byte*)NativeMemory.AllocZeroed((nuint)bytes);
        _data = _memory;
        _addresses = _data + (Capacity * SlotBytes);
        var vectors = (IoVector*)(_addresses + (Capacity * AddressBytes));
        _headers = (MessageHeader*)(vectors + Capacity);
        for (var i = 0; i < Capacity; i++)
        {
            vectors[i].Base = _data + (i * SlotBytes);
            vectors[i].Length = SlotBytes;
            ref var header = ref _headers[i].Header;
            header.Name = _addresses + (i * AddressBytes);
            header.Vectors = vectors + i;
            header.VectorCount = 1;
        }
    }

    /// <summary>Whether this machine has the calls (64-bit Linux); elsewhere the library reads its own socket.</summary>
    public static bool Supported => OperatingSystem.IsLinux() && Environment.Is64BitProcess;

    /// <summary>Reads what the socket holds, at most <see cref="Capacity"/> datagrams, without waiting; returns how many.</summary>
    public int Read(Socket socket)
    {
        for (var i = 0; i < Capacity; i++)
        {
            _headers[i].Header.NameLength = AddressBytes;
        }

        var count = ReceiveMany((int)socket.Handle, _headers, Capacity, DontWait, null);
        if (count < 0)
        {
            var error = Marshal.GetLastPInvokeError();
            return error is WouldBlock or Interrupted ? 0 : throw new SocketException(error);
        }

        for (var i = 0; i < count; i++)
        {
            _lengths[i] = (int)_headers[i].Length;
            _whole[i] = (_headers[i].Header.Flags & Truncated) == 0;
        }

        return count;
    }

    /// <summary>The datagram <paramref name="index"/> of the last read; valid until the next read.</summary>
    public Span<byte> Datagram(int index) => new(_data + (index * SlotBytes), _lengths[index]);

    /// <summary>Room for what one datagram opens to, for the loop's clients in turn.</summary>
    public Span<byte> Scratch => _scratch;

    /// <summary>False for a datagram larger than a slot, of which only the start was read.</summary>
    public bool Whole(int index) => _whole[index];

    /// <summary>Whether the datagram <paramref name="index"/> came from this IPv4 address and port.</summary>
    public bool From(int index, IPv4Address source)
    {
        var address = _addresses + (index * AddressBytes);
        return *(ushort*)address == FamilyV4 && *(ushort*)(address + 2) == source.PortBytes && *(uint*)(address + 4) == source.AddressBytes;
    }

    /// <summary>The sender of the datagram <paramref name="index"/>.</summary>
    public IPEndPoint Source(int index)
    {
        var address = new ReadOnlySpan<byte>(_addresses + (index * AddressBytes), AddressBytes);
        var port = BinaryPrimitives.ReadUInt16BigEndian(address[2..]);
        return MemoryMarshal.Read<ushort>(address) == FamilyV4
            ? new IPEndPoint(new IPAddress(address.Slice(4, 4)), port)
            : new IPEndPoint(new IPAddress(address.Slice(8, 16), MemoryMarshal.Read<uint>(address[24..])), port);
    }

    /// <summary>Sends one datagram to <paramref name="target"/>; false when the socket refused it (its buffer full, an error), as the network may drop it.</summary>
    public static bool Send(Socket socket, ReadOnlySpan<byte> datagram, IPv4Address target)
    {
        // struct sockaddr_in { sa_family_t family; in_port_t port; struct in_addr addr; char zero[8]; }
        var address = stackalloc byte[16];
        *(ushort*)address = FamilyV4;
        *(ushort*)(address + 2) = target.PortBytes;
        *(uint*)(address + 4) = target.AddressBytes;
        *(ulong*)(address + 8) = 0;
        fixed (byte* data = datagram)
        {
            return SendTo((int)socket.Handle, data, (nuint)datagram.Length, 0, address, 16) == datagram.Length;
        }
    }

    public void Dispose() => NativeMemory.Free(_memory);
}

/// <summary>An IPv4 address and port as they stand in a socket address: both in network order.</summary>
internal readonly record struct IPv4Address(uint AddressBytes, ushort PortBytes)
{
    public static IPv4Address Of(IPEndPoint endpoint)
    {
        Span<byte> address = stackalloc byte[4];
        if (endpoint.AddressFamily != AddressFamily.InterNetwork || !endpoint.Address.TryWriteBytes(address, out _))
        {
            throw new ArgumentException($"{endpoint} is not an IPv4 address", nameof(endpoint));
        }

        Span<byte> port = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(port, (ushort)endpoint.Port);
        return new IPv4Address(MemoryMarshal.Read<uint>(address), MemoryMarshal.Read<ushort>(port));
    }
}
