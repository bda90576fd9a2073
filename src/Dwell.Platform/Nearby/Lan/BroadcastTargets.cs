/*
 * Works out the IPv4 addresses that discovery queries are broadcast to. Configured targets are
 * returned as they are; otherwise two fixed addresses are joined by the subnet broadcast of each
 * IPv4 address on running, non-loopback interfaces.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Dwell.Platform.Nearby.Lan;

/// <summary>Where discovery queries go when the settings name no targets: loopback, the limited broadcast and each interface's subnet broadcast.</summary>
internal static class BroadcastTargets
{
    public static IReadOnlyList<IPAddress> For(LanNearbySettings settings, Action<string> log)
    {
        // An empty configured list is not null, so it also switches detection off.
        if (settings.BroadcastTargets is { } fixedTargets)
        {
            return fixedTargets;
        }

        var targets = new List<IPAddress> { IPAddress.Parse("127.255.255.255"), IPAddress.Broadcast };
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                {
                    continue;
                }

                foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                {
                    // Two addresses on one subnet give the same broadcast, which is added once.
                    if (unicast.Address.AddressFamily == AddressFamily.InterNetwork && SubnetBroadcast(unicast) is { } broadcast &&
                        !targets.Contains(broadcast))
                    {
                        targets.Add(broadcast);
                    }
                }
            }
        }
        catch (NetworkInformationException ex)
        {
            // Targets gathered before the failure are still returned, at least the two fixed ones.
            log($"Error in BroadcastTargets ()\ncannot list the network interfaces: {ex.Message}");
        }

        return targets;
    }

    private static IPAddress? SubnetBroadcast(UnicastIPAddressInformation unicast)
    {
        var mask = unicast.IPv4Mask;
        // An all-zero mask would yield the limited broadcast, already in the list.
        if (mask is null || mask.Equals(IPAddress.Any))
        {
            return null;
        }

        var address = unicast.Address.GetAddressBytes();
        var maskBytes = mask.GetAddressBytes();
        for (var i = 0; i < address.Length; i++)
        {
            // Sets the host bits: address byte 20 with mask byte 240 gives 20 | 15 = 31.
            address[i] = (byte)(address[i] | ~maskBytes[i]);
        }

        return new IPAddress(address);
    }
}
