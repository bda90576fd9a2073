using System.Globalization;

namespace Dwell.Platform.Load;

/// <summary>
/// Datagrams the kernel dropped at UDP sockets (a full receive buffer, mostly), by local port, from
/// /proc/net/udp and /proc/net/udp6: when a run loses messages, the servers' ports against the clients'
/// tell a server that could not read fast enough from a harness that could not.
/// </summary>
internal static class UdpDrops
{
    /// <summary>Drops so far at the sockets bound to the given ports, added up; null where the kernel does not say.</summary>
    public static long? At(IReadOnlySet<int> ports)
    {
        long sum = 0;
        var found = false;
        foreach (var table in new[] { "/proc/net/udp", "/proc/net/udp6" })
        {
            try
            {
                foreach (var line in File.ReadLines(table).Skip(1))
                {
                    var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    var colon = fields.Length > 12 ? fields[1].IndexOf(':', StringComparison.Ordinal) : -1;
                    if (colon < 0 || !int.TryParse(fields[1].AsSpan(colon + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var port)
                        || !long.TryParse(fields[12], NumberStyles.None, CultureInfo.InvariantCulture, out var drops))
                    {
                        continue;
                    }

                    found = true;
                    if (ports.Contains(port))
                    {
                        sum += drops;
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Not Linux, or no IPv6: what the other table says stands.
            }
        }

        return found ? sum : null;
    }
}
