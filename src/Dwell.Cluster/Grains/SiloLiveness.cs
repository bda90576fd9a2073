using Orleans.Runtime;

namespace Dwell.Cluster.Grains;

/// <summary>
/// Whether the silo a session was held on is gone: declared dead, or unknown to this cluster while it knows a
/// silo started after it (one from before a restart). A silo that joined a moment ago and is not in this
/// silo's view yet is newer than every silo in it, so it is not taken for lost.
/// </summary>
internal static class SiloLiveness
{
    public static bool IsLost(IClusterMembershipService membership, string silo)
    {
        var address = SiloAddress.FromParsableString(silo);
        var snapshot = membership.CurrentSnapshot;
        return snapshot.GetSiloStatus(address) switch
        {
            SiloStatus.Dead => true,
            SiloStatus.None => snapshot.Members.Keys.Any(known => known.Generation > address.Generation),
            _ => false,
        };
    }
}
