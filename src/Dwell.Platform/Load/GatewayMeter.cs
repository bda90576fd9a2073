using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Dwell.Engine;

namespace Dwell.Platform.Load;

/// <summary>What a gateway's process used over the measured time, read from /proc.</summary>
/// <param name="MemoryBeforeMiB">Resident memory before the first client connected.</param>
/// <param name="MemoryInRoomsMiB">Resident memory when the setup ended (every client in its room, or the time up), before sending.</param>
/// <param name="MemoryMiB">Resident memory at the end of the measured time.</param>
public sealed record GatewayUse(int ProcessId, bool ThisProcess, double CpuPercentOfOneCore, double MemoryBeforeMiB, double MemoryInRoomsMiB, double MemoryMiB, double PeakMemoryMiB);

/// <summary>
/// A gateway's CPU and memory, from the process on this machine that holds its UDP port (found through
/// /proc/net/udp and the processes' open sockets). Gateways on other machines, or in processes this user
/// cannot look into, are not measured.
/// </summary>
internal sealed class GatewayMeter(Process process)
{
    private readonly RealClock _clock = new();
    private TimeSpan _cpuFrom;
    private double _from;
    private double _cpuShare = double.NaN;
    private double _before = double.NaN;
    private double _inRooms = double.NaN;

    public int ProcessId => process.Id;

    /// <summary>One meter per server, null where no local process holds its port; processes are looked up in one pass.</summary>
    public static List<GatewayMeter?> FindAll(IReadOnlyList<IPEndPoint> servers)
    {
        var meters = new GatewayMeter?[servers.Count];
        try
        {
            var local = LocalAddresses();
            var inodes = new Dictionary<string, List<int>>();
            for (var i = 0; i < servers.Count; i++)
            {
                if (!local.Contains(servers[i].Address) && !IPAddress.IsLoopback(servers[i].Address))
                {
                    continue;
                }

                foreach (var inode in SocketInodes(servers[i]))
                {
                    if (!inodes.TryGetValue(inode, out var list))
                    {
                        inodes[inode] = list = [];
                    }

                    list.Add(i);
                }
            }

            if (inodes.Count == 0)
            {
                return [.. meters];
            }

            foreach (var pid in ProcessIds())
            {
                foreach (var inode in OpenSockets(pid))
                {
                    if (inodes.Remove(inode, out var owners))
                    {
                        foreach (var i in owners)
                        {
                            meters[i] ??= Open(pid);
                        }
                    }
                }

                if (inodes.Count == 0)
                {
                    break;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NetworkInformationException)
        {
            // Without /proc (not Linux) the gateways are simply not measured.
        }

        return [.. meters];
    }

    public void Before() => _before = Resident();

    public void InRooms() => _inRooms = Resident();

    public void Start()
    {
        try
        {
            process.Refresh();
            _cpuFrom = process.TotalProcessorTime;
            _from = _clock.Now;
        }
        catch (InvalidOperationException)
        {
            // The process ended.
        }
    }

    public void Stop()
    {
        try
        {
            process.Refresh();
            var wall = _clock.Now - _from;
            _cpuShare = wall > 0 ? (process.TotalProcessorTime - _cpuFrom).TotalSeconds / wall : double.NaN;
        }
        catch (InvalidOperationException)
        {
            _cpuShare = double.NaN;
        }
    }

    public GatewayUse? Reading()
    {
        try
        {
            process.Refresh();
            return new GatewayUse(process.Id, process.Id == Environment.ProcessId, _cpuShare * 100, _before, _inRooms, process.WorkingSet64 / (1024.0 * 1024.0), process.PeakWorkingSet64 / (1024.0 * 1024.0));
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private double Resident()
    {
        try
        {
            process.Refresh();
            return process.WorkingSet64 / (1024.0 * 1024.0);
        }
        catch (InvalidOperationException)
        {
            return double.NaN;
        }
    }

    private static GatewayMeter? Open(int pid)
    {
        try
        {
            return new GatewayMeter(Process.GetProcessById(pid));
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static HashSet<IPAddress> LocalAddresses() =>
        [.. NetworkInterface.GetAllNetworkInterfaces().SelectMany(n => n.GetIPProperties().UnicastAddresses).Select(a => a.Address)];

    /// <summary>The inodes of the UDP sockets bound to the server's port, on its address or on any.</summary>
    private static IEnumerable<string> SocketInodes(IPEndPoint server)
    {
        var table = server.AddressFamily == AddressFamily.InterNetworkV6 ? "/proc/net/udp6" : "/proc/net/udp";
        if (!File.Exists(table))
        {
            yield break;
        }

        foreach (var line in File.ReadLines(table).Skip(1))
        {
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 10)
            {
                continue;
            }

            var colon = fields[1].IndexOf(':', StringComparison.Ordinal);
            if (colon < 0 || !int.TryParse(fields[1].AsSpan(colon + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var port) || port != server.Port)
            {
                continue;
            }

            var address = KernelAddress(fields[1][..colon]);
            if (address is not null && (address.Equals(server.Address) || address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any)))
            {
                yield return fields[9];
            }
        }
    }

    /// <summary>An address as the kernel's tables print it: 32-bit words in hex, each in the machine's byte order.</summary>
    private static IPAddress? KernelAddress(string hex)
    {
        if (hex.Length is not (8 or 32))
        {
            return null;
        }

        var bytes = new byte[hex.Length / 2];
        for (var word = 0; word < hex.Length / 8; word++)
        {
            if (!uint.TryParse(hex.AsSpan(word * 8, 8), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
            {
                return null;
            }

            BitConverter.TryWriteBytes(bytes.AsSpan(word * 4), value);
        }

        return new IPAddress(bytes);
    }

    private static IEnumerable<int> ProcessIds()
    {
        // This process first: an in-process server is found without walking the others.
        yield return Environment.ProcessId;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && pid != Environment.ProcessId)
            {
                yield return pid;
            }
        }
    }

    private static List<string> OpenSockets(int pid)
    {
        var inodes = new List<string>();
        try
        {
            foreach (var fd in Directory.EnumerateFiles($"/proc/{pid}/fd"))
            {
                var target = new FileInfo(fd).LinkTarget;
                if (target is not null && target.StartsWith("socket:[", StringComparison.Ordinal))
                {
                    inodes.Add(target[8..^1]);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Another user's process, or one that just ended.
        }

        return inodes;
    }
}
