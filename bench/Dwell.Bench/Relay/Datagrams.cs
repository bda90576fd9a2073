using System.Runtime.InteropServices;

namespace Dwell.Bench.Relay;

/// <summary>The Linux calls that move many datagrams per system call, and a thread's own CPU clock.</summary>
internal static unsafe partial class Datagrams
{
    /// <summary>recvmmsg: return once at least one datagram is in.</summary>
    public const int WaitForOne = 0x10000;

    /// <summary>Do not block.</summary>
    public const int DontWait = 0x40;

    public const int SocketAddressBytes = 16;

    private const int ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    public struct IoVector
    {
        public void* Base;
        public nuint Length;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct MessageHeader
    {
        public void* Name;
        public uint NameLength;
        public IoVector* Vectors;
        public nuint VectorCount;
        public void* Control;
        public nuint ControlLength;
        public int Flags;
    }

    /// <summary>struct mmsghdr: a header and the bytes the call moved for it.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct MultiMessage
    {
        public MessageHeader Header;
        public uint Length;
    }

    [LibraryImport("libc", EntryPoint = "recvmmsg", SetLastError = true)]
    public static partial int Receive(int socket, MultiMessage* messages, uint count, int flags, void* timeout);

    [LibraryImport("libc", EntryPoint = "sendmmsg", SetLastError = true)]
    public static partial int Send(int socket, MultiMessage* messages, uint count, int flags);

    [LibraryImport("libc", EntryPoint = "sendto", SetLastError = true)]
    public static partial nint SendTo(int socket, void* buffer, nuint length, int flags, void* address, uint addressLength);

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockTime(int clock, long* time);

    /// <summary>CPU time the calling thread has used, user and system, in seconds.</summary>
    public static double ThreadCpuSeconds()
    {
        var time = stackalloc long[2];
        return ClockTime(ThreadCpuClock, time) == 0 ? time[0] + (time[1] * 1e-9) : double.NaN;
    }

    /// <summary>Writes an IPv4 sockaddr_in for <paramref name="endpoint"/> at <paramref name="into"/>.</summary>
    public static void WriteAddress(System.Net.IPEndPoint endpoint, byte* into)
    {
        var span = new Span<byte>(into, SocketAddressBytes);
        span.Clear();
        span[0] = 2; // AF_INET, little-endian family
        span[2] = (byte)(endpoint.Port >> 8);
        span[3] = (byte)endpoint.Port;
        endpoint.Address.GetAddressBytes().CopyTo(span[4..]);
    }
}
