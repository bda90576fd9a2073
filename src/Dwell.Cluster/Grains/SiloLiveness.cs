using Orleans.Runtime;

namespace Dwell.Cluster.Grains;

/// <summary>Whether the silo a session was held on is gone: declared dead, or unknown to this cluster (one before a restart).</summary>
internal static class SiloLiveness
{
    public static bool IsLost(IClusterMembershipService membership, string silo) =>
        membership.CurrentSnapshot.GetSiloStatus(SiloAddress.FromParsableString(silo)) is SiloStatus.Dead or SiloStatus.None;
}
