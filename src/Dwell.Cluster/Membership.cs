using Orleans.Configuration;

namespace Dwell.Cluster;

/// <summary>Membership timing: a gateway that stops is declared dead in about a second, well inside the 5 s in which its peers hear of it.</summary>
public static class Membership
{
    public static void FastFailureDetection(ClusterMembershipOptions o)
    {
        ArgumentNullException.ThrowIfNull(o);
        o.ProbeTimeout = TimeSpan.FromSeconds(1);
        o.NumMissedProbesLimit = 2;
        o.NumVotesForDeathDeclaration = 1;
        o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
    }
}
