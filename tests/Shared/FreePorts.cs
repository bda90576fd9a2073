using System.Net;
using System.Net.Sockets;

namespace Dwell.Testing;

/// <summary>
/// Ports for tests that must name the port a server will bind. A port learned by binding port 0 and letting it go
/// is back in the pool the kernel deals from, and on a busy machine some other socket soon takes it; a port below
/// that pool is only ever taken by someone who asks for it by number.
/// </summary>
internal static class FreePorts
{
    private const int Lowest = 10_000;

    public static int Udp()
    {
        var below = EphemeralLow();
        for (var attempt = 0; below > Lowest + 1000 && attempt < 500; attempt++)
        {
            var port = Random.Shared.Next(Lowest, below);
            try
            {
                using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
                return port;
            }
            catch (SocketException)
            {
                // Taken: try another.
            }
        }

        using var any = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)any.Client.LocalEndPoint!).Port;
    }

    private static int EphemeralLow()
    {
        try
        {
            var range = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            return int.Parse(range[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            // Not Linux: the usual start of the dynamic range.
            return 49_152;
        }
    }
}
