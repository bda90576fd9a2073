using System.Net.Sockets;

namespace Dwell.Platform.Server;

/// <summary>
/// Makes a UDP port this process's alone while its transport loops share it. The loops bind with address
/// reuse, which would also let a second server of the same user bind the port and take part of the
/// clients; so each server first binds an abstract local socket named after the port, which only one
/// process can hold and which goes with the process however it ends.
/// </summary>
internal sealed class PortClaim : IDisposable
{
    private const int MaxFreePortCollisions = 8;

    private readonly Socket _socket;

    private PortClaim(Socket socket) => _socket = socket;

    /// <summary>The claim on <paramref name="port"/>; null when another process holds it.</summary>
    public static PortClaim? TryTake(int port)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Dgram, ProtocolType.Unspecified);
        try
        {
            socket.Bind(new UnixDomainSocketEndPoint($"\0dwell-room-server-udp-{port}"));
            return new PortClaim(socket);
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            socket.Dispose();
            return null;
        }
    }

    /// <summary>
    /// The claim on the free port the first of several reuse listeners was handed; null when another reuse
    /// listener of this user already shares that port (the kernel may hand such a port out), so that the
    /// caller takes another. Throws <paramref name="taken"/> once that happened too often.
    /// </summary>
    public static PortClaim? TryTakeFree(int port, ref int collisions, Func<IOException> taken)
    {
        var claim = TryTake(port);
        if (claim is null && ++collisions > MaxFreePortCollisions)
        {
            throw taken();
        }

        return claim;
    }

    public void Dispose() => _socket.Dispose();
}
