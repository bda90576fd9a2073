using System.Security.Cryptography;
using Dwell.Platform.Server;
using Orleans;
using Orleans.Runtime;

namespace Dwell.Cluster.Grains;

/// <summary>What is stored for a bound name: only a salted hash of its secret.</summary>
[GenerateSerializer]
[Alias("Dwell.NameState")]
public sealed class NameState
{
    [Id(0)]
    public byte[]? Salt { get; set; }

    [Id(1)]
    public byte[]? Hash { get; set; }

    [Id(2)]
    public DateTimeOffset LastSeen { get; set; }
}

/// <summary>
/// One name's binding and whether it is signed in. The binding is stored; who holds the name now is not, so
/// a restarted cluster starts with everyone signed out.
/// </summary>
public sealed class NameGrain([PersistentState("name", ClusterHost.Storage)] IPersistentState<NameState> state, TimeProvider time) : Grain, INameGrain
{
    private const int SaltLength = 16;
    private static readonly TimeSpan UnusedBeforeRelease = TimeSpan.FromDays(180);
    private string? _heldBy;

    public async Task<string?> SignIn(string displayName, byte[] secret, string gatewayId)
    {
        ArgumentNullException.ThrowIfNull(secret);
        var now = time.GetUtcNow();
        var s = state.State;
        if (s.Hash is not null && s.Salt is not null)
        {
            var matches = CryptographicOperations.FixedTimeEquals(NameRegistry.Hash(s.Salt, secret), s.Hash);
            if (!matches && now - s.LastSeen < UnusedBeforeRelease)
            {
                return Platform.Games.RoomLimits.NameTaken(displayName);
            }

            if (matches && _heldBy is not null)
            {
                return $"\"{displayName}\" is already signed in";
            }

            if (!matches)
            {
                Bind(secret);
            }
        }
        else
        {
            Bind(secret);
        }

        s.LastSeen = now;
        await state.WriteStateAsync();
        _heldBy = gatewayId;
        return null;
    }

    public Task SignOut(string gatewayId)
    {
        if (_heldBy == gatewayId)
        {
            _heldBy = null;
        }

        return Task.CompletedTask;
    }

    private void Bind(byte[] secret)
    {
        state.State.Salt = RandomNumberGenerator.GetBytes(SaltLength);
        state.State.Hash = NameRegistry.Hash(state.State.Salt, secret);
    }
}
