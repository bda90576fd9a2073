using Orleans;
using Orleans.Runtime;

namespace Dwell.Cluster.Grains;

/// <summary>
/// The signed-in players of the whole cluster, for the invitation screen. Kept in memory: a restart starts
/// with everyone signed out. Players whose silo is lost are dropped as they are found.
/// </summary>
public sealed class PlayerDirectoryGrain(IClusterMembershipService membership) : Grain, IPlayerDirectoryGrain
{
    private readonly Dictionary<string, DirectoryEntry> _players = new(StringComparer.Ordinal);

    public Task SignedIn(DirectoryEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        _players[entry.PlayerId] = entry;
        return Task.CompletedTask;
    }

    public Task SignedOut(string playerId, string gatewayId)
    {
        if (_players.TryGetValue(playerId, out var e) && e.GatewayId == gatewayId)
        {
            _players.Remove(playerId);
        }

        return Task.CompletedTask;
    }

    public Task<DirectoryEntry[]> List(string askerId, int count)
    {
        foreach (var lost in _players.Values.Where(e => SiloLiveness.IsLost(membership, e.Silo)).ToList())
        {
            _players.Remove(lost.PlayerId);
        }

        return Task.FromResult(_players.Values
            .Where(e => e.PlayerId != askerId)
            .OrderBy(e => e.DisplayName, StringComparer.OrdinalIgnoreCase)
            .Take(count)
            .ToArray());
    }
}
