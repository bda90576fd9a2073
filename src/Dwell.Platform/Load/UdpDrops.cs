using System.Globalization;

namespace Dwell.Platform.Load;

/// <summary>
/// Datagrams the kernel dropped because a socket's receive (or send) buffer was full, over the whole machine
/// (/proc/net/snmp): when a run loses messages, this tells a reader that could not keep up from a server
/// that dropped them itself.
/// </summary>
internal static class UdpDrops
{
    public static (long Receive, long Send)? Read()
    {
        try
        {
            var lines = File.ReadAllLines("/proc/net/snmp").Where(l => l.StartsWith("Udp: ", StringComparison.Ordinal)).ToList();
            if (lines.Count < 2)
            {
                return null;
            }

            var names = lines[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var values = lines[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            long Field(string name) => Array.IndexOf(names, name) is var i and > 0 && i < values.Length
                ? long.Parse(values[i], CultureInfo.InvariantCulture)
                : throw new FormatException($"no {name}");
            return (Field("RcvbufErrors"), Field("SndbufErrors"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            return null;
        }
    }
}
