using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Dwell.Platform.Network;
using static Dwell.Platform.Network.KernelDatagrams;

namespace Dwell.Platform.Server;

/// <summary>
/// Sealed datagrams to many IPv4 clients, gathered and handed to the kernel by one <c>sendmmsg</c> call per
/// <see cref="Capacity"/> of them. Each system call costs far more than the bytes it carries, so under load
/// most of the send path's time went into one call per datagram. Only on Linux; elsewhere the outbox sends
/// each datagram on its own. The buffers live in native memory, so the kernel reads them where they stand.
/// </summary>
internal sealed unsafe class DatagramBatch : IDisposable
{
    /// <summary>Datagrams one call takes at most.</summary>
    public const int Capacity = 64;

    private readonly Socket _socket;
    private readonly ServerLog _log;
    private readonly byte* _packets;
    private readonly MessageHeader* _headers;
    private readonly IoVector* _vectors;
    private readonly Destination* _addresses;
    private readonly int[] _messages = new int[Capacity];
    private int _count;
    private bool _errorLogged;

    private DatagramBatch(Socket socket, ServerLog log)
    {
        _socket = socket;
        _log = log;
        _packets = (byte*)NativeMemory.AllocZeroed((nuint)(Capacity * UnreliableRoute.MaxPacket));
        _headers = (MessageHeader*)NativeMemory.AllocZeroed((nuint)(Capacity * sizeof(MessageHeader)));
        _vectors = (IoVector*)NativeMemory.AllocZeroed((nuint)(Capacity * sizeof(IoVector)));
        _addresses = (Destination*)NativeMemory.AllocZeroed((nuint)(Capacity * sizeof(Destination)));
        for (var i = 0; i < Capacity; i++)
        {
            _vectors[i].Base = _packets + (i * UnreliableRoute.MaxPacket);
            ref var header = ref _headers[i].Header;
            header.Name = _addresses + i;
            header.NameLength = (uint)sizeof(Destination);
            header.Vectors = _vectors + i;
            header.VectorCount = 1;
        }
    }

    /// <summary>Where the next datagram is sealed: <see cref="UnreliableRoute.MaxPacket"/> bytes.</summary>
    public Span<byte> Next => new(_packets + (_count * UnreliableRoute.MaxPacket), UnreliableRoute.MaxPacket);

    /// <summary>A batch for an IPv4 socket where the system offers <c>sendmmsg</c>, otherwise null (chosen once, at start).</summary>
    public static DatagramBatch? For(Socket socket, ServerLog log)
    {
        if (!OperatingSystem.IsLinux() || socket.AddressFamily != AddressFamily.InterNetwork)
        {
            return null;
        }

        var handle = socket.SafeHandle;
        var added = false;
        try
        {
            // An empty call on the socket itself proves the entry point without sending anything.
            handle.DangerousAddRef(ref added);
            if (SendMany((int)handle.DangerousGetHandle(), null, 0, 0) != 0)
            {
                return null;
            }
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }

        return new DatagramBatch(socket, log);
    }

    /// <summary>
    /// Takes the datagram sealed at <see cref="Next"/> (<paramref name="length"/> bytes, carrying
    /// <paramref name="messages"/> messages) for <paramref name="to"/>; sends the batch once it is full.
    /// </summary>
    public void Add(in Destination to, int length, int messages, ref long sent, ref long dropped)
    {
        _addresses[_count] = to;
        _vectors[_count].Length = (nuint)length;
        _messages[_count] = messages;
        _count++;
        if (_count == Capacity)
        {
            Send(ref sent, ref dropped);
        }
    }

    /// <summary>Forgets what the batch holds, unsent.</summary>
    public void Discard() => _count = 0;

    /// <summary>
    /// Sends what the batch holds: a call sends as many as the kernel takes and the next goes on from there; a
    /// datagram it refuses is dropped. Nothing is sent once the socket is closed (the server is stopping).
    /// </summary>
    public void Send(ref long sent, ref long dropped)
    {
        var count = _count;
        _count = 0;
        if (count == 0)
        {
            return;
        }

        var handle = _socket.SafeHandle;
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
        }
        catch (ObjectDisposedException)
        {
            return;
        }

        try
        {
            var descriptor = (int)handle.DangerousGetHandle();
            var start = 0;
            while (start < count)
            {
                var taken = SendMany(descriptor, _headers + start, (uint)(count - start), 0);
                if (taken > 0)
                {
                    sent += taken;
                    start += taken;
                    continue;
                }

                var error = taken < 0 ? Marshal.GetLastPInvokeError() : 0;
                if (error == Interrupted)
                {
                    continue;
                }

                // A full buffer drops the datagram, as the network would; anything else is worth a line, once.
                if (error is not (WouldBlock or NoBufferSpace) && !_errorLogged)
                {
                    _errorLogged = true;
                    _log.Error($"Error in DatagramBatch.Send ()\nsendmmsg failed with error {error} ({Marshal.GetPInvokeErrorMessage(error)})");
                }

                dropped += _messages[start];
                start++;
            }
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
    }

    public void Dispose()
    {
        NativeMemory.Free(_packets);
        NativeMemory.Free(_headers);
        NativeMemory.Free(_vectors);
        NativeMemory.Free(_addresses);
    }

    /// <summary>An IPv4 client's address as the kernel's <c>struct sockaddr_in</c>: family in host order, port and address in network order.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 16)]
    public readonly struct Destination
    {
        private readonly ushort _family;
        private readonly ushort _port;
        private readonly uint _address;

        public Destination(IPEndPoint endPoint)
        {
            _family = (ushort)AddressFamily.InterNetwork;
            _port = (ushort)IPAddress.HostToNetworkOrder((short)endPoint.Port);
            uint address = 0;
            endPoint.Address.TryWriteBytes(new Span<byte>(&address, sizeof(uint)), out _);
            _address = address;
        }
    }
}
