using System.Runtime.InteropServices;

namespace Dwell.Platform.Network;

/// <summary>
/// The Linux calls that move several datagrams in one system call (<c>sendmmsg</c>, <c>recvmmsg</c>) and a
/// plain <c>sendto</c>, with the kernel's structures they take: the server's send batch, the load clients'
/// read batch and the benchmarks share these. 64-bit layouts.
/// </summary>
internal static unsafe partial class KernelDatagrams
{
    public const int DontWait = 0x40;

    /// <summary>recvmmsg: return once at least one datagram is in.</summary>
    public const int WaitForOne = 0x10000;

    /// <summary>A received datagram was larger than its buffer (msg_flags).</summary>
    public const int Truncated = 0x20;

    public const int Interrupted = 4;
    public const int WouldBlock = 11;
    public const int NoBufferSpace = 105;

    /// <summary>The kernel's <c>struct iovec</c>.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct IoVector
    {
        public byte* Base;
        public nuint Length;
    }

    /// <summary>The kernel's <c>struct msghdr</c>.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct SocketMessage
    {
        public void* Name;
        public uint NameLength;
        public IoVector* Vectors;
        public nuint VectorCount;
        public void* Control;
        public nuint ControlLength;
        public int Flags;
    }

    /// <summary>The kernel's <c>struct mmsghdr</c>: a <c>msghdr</c> and the bytes the call moved for it.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct MessageHeader
    {
        public SocketMessage Header;
        public uint Length;
    }

    [LibraryImport("libc", EntryPoint = "sendmmsg", SetLastError = true)]
    public static partial int SendMany(int socket, MessageHeader* messages, uint count, int flags);

    [LibraryImport("libc", EntryPoint = "recvmmsg", SetLastError = true)]
    public static partial int ReceiveMany(int socket, MessageHeader* messages, uint count, int flags, void* timeout);

    [LibraryImport("libc", EntryPoint = "sendto", SetLastError = true)]
    public static partial nint SendTo(int socket, byte* data, nuint length, int flags, void* address, uint addressLength);
}
