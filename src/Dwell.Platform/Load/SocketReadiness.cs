using System.Buffers.Binary;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Dwell.Platform.Load;

/// <summary>
/// Waits until any of many UDP sockets has a datagram or a time is up (Linux epoll, to the microsecond where
/// the kernel has epoll_pwait2): a loop of load clients sleeps in the kernel instead of polling each client's
/// socket in turn, and wakes with the ones that have something.
/// Where epoll is missing, <see cref="Supported"/> is false and the loop polls every socket, pausing between passes.
/// </summary>
internal sealed partial class SocketReadiness : IDisposable
{
    private const int ControlAdd = 1;
    private const int ReadyToRead = 0x001;
    private const int Interrupted = 4;

    // struct epoll_event { uint32 events; uint64 data; }: packed (12 bytes) on x86-64, padded (16) elsewhere.
    private static readonly int EventBytes = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 12 : 16;
    private static readonly int DataOffset = EventBytes - 8;

    private const int NotImplemented = 38;

    private readonly int _epoll = -1;
    private readonly byte[] _events;
    private readonly byte[] _timeout = new byte[16];
    private bool _fineWait = RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    public SocketReadiness(int capacity)
    {
        _events = new byte[Math.Max(1, capacity) * EventBytes];
        try
        {
            _epoll = OperatingSystem.IsLinux() ? EpollCreate(0) : -1;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _epoll = -1;
        }
    }

    public bool Supported => _epoll >= 0;

    /// <summary>Watches the socket for datagrams; <paramref name="token"/> is what <see cref="Wait"/> hands back for it.</summary>
    public bool Add(Socket socket, int token)
    {
        if (!Supported)
        {
            return false;
        }

        var change = new byte[EventBytes];
        BinaryPrimitives.WriteUInt32LittleEndian(change, ReadyToRead);
        BinaryPrimitives.WriteInt64LittleEndian(change.AsSpan(DataOffset), token);
        return EpollControl(_epoll, ControlAdd, (int)socket.Handle, change) == 0;
    }

    /// <summary>Sleeps up to <paramref name="microseconds"/> until a watched socket has a datagram; writes the tokens of those that have one and returns how many.</summary>
    public int Wait(long microseconds, Span<int> tokens)
    {
        var most = Math.Min(tokens.Length, _events.Length / EventBytes);
        int count;
        if (_fineWait)
        {
            // struct timespec { long tv_sec; long tv_nsec; }
            BinaryPrimitives.WriteInt64LittleEndian(_timeout, microseconds / 1_000_000);
            BinaryPrimitives.WriteInt64LittleEndian(_timeout.AsSpan(8), microseconds % 1_000_000 * 1000);
            try
            {
                count = EpollWaitFine(_epoll, _events, most, _timeout, 0);
            }
            catch (EntryPointNotFoundException)
            {
                _fineWait = false;
                return 0;
            }

            if (count < 0 && Marshal.GetLastPInvokeError() == NotImplemented)
            {
                _fineWait = false;
                return 0;
            }
        }
        else
        {
            // A kernel without the fine wait counts in milliseconds: round up, never spin.
            count = EpollWait(_epoll, _events, most, (int)Math.Min(int.MaxValue, (microseconds + 999) / 1000));
        }

        if (count < 0)
        {
            var error = Marshal.GetLastPInvokeError();
            return error == Interrupted ? 0 : throw new SocketException(error);
        }

        for (var i = 0; i < count; i++)
        {
            tokens[i] = (int)BinaryPrimitives.ReadInt64LittleEndian(_events.AsSpan((i * EventBytes) + DataOffset));
        }

        return count;
    }

    /// <summary>Sleeps about <paramref name="microseconds"/> without watching any socket: datagrams that come meanwhile wake nobody.</summary>
    public static void Nap(long microseconds)
    {
        Span<long> time = [microseconds / 1_000_000, microseconds % 1_000_000 * 1000];
        _ = NanoSleep(time, default);
    }

    public void Dispose()
    {
        if (Supported)
        {
            _ = Close(_epoll);
        }
    }

    [LibraryImport("libc", EntryPoint = "epoll_create1", SetLastError = true)]
    private static partial int EpollCreate(int flags);

    [LibraryImport("libc", EntryPoint = "epoll_ctl", SetLastError = true)]
    private static partial int EpollControl(int epoll, int operation, int descriptor, [In] byte[] change);

    [LibraryImport("libc", EntryPoint = "epoll_wait", SetLastError = true)]
    private static partial int EpollWait(int epoll, [Out] byte[] events, int most, int milliseconds);

    [LibraryImport("libc", EntryPoint = "epoll_pwait2", SetLastError = true)]
    private static partial int EpollWaitFine(int epoll, [Out] byte[] events, int most, [In] byte[] timeout, nint signals);

    [LibraryImport("libc", EntryPoint = "nanosleep", SetLastError = true)]
    private static partial int NanoSleep(ReadOnlySpan<long> requested, Span<long> remaining);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int descriptor);
}
