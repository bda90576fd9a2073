using Orleans.Configuration;

namespace Dwell.Cluster;

/// <summary>
/// Membership timing: a gateway that stops is declared dead in about a second, well inside the 5 s in which its
/// peers hear of it; and a gateway that restarts after every gateway was killed does not wait a minute on the
/// entries of the dead ones (an entry without a heartbeat for 6 s is stale).
/// </summary>
public static class Membership
{
    public static void FastFailureDetection(ClusterMembershipOptions o)
    {
        ArgumentNullException.ThrowIfNull(o);
        o.ProbeTimeout = TimeSpan.FromSeconds(1);
        o.NumMissedProbesLimit = 2;
        o.NumVotesForDeathDeclaration = 1;
        o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
        o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(2);
        o.NumMissedTableIAmAliveLimit = 3;
    }
}
