using System.Security.Cryptography;
using Dwell.Platform.Games;
using Dwell.Platform.Server;
using Orleans;
using Orleans.Placement;
using Orleans.Runtime;

namespace Dwell.Cluster.Grains;

/// <summary>What is stored for a bound name: the name as bound, and only a salted hash of its secret.</summary>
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

    [Id(3)]
    public string? DisplayName { get; set; }
}

/// <summary>
/// One name's binding and who holds it now, with the single server's rules: a bound name is refused to other
/// secrets until it has been unused for the set number of days; a new name is refused when it looks like a
/// name of another secret, or when its source address has bound too many new names. The binding is stored;
/// the holder is not, so a restarted cluster starts with everyone signed out, and a holder whose silo was
/// declared dead no longer counts. Placed on the silo of the gateway that first asks, so a sign-in there
/// costs no hop.
/// </summary>
[PreferLocalPlacement]
public sealed class NameGrain(
    [PersistentState("name", ClusterHost.Storage)] IPersistentState<NameState> state,
    RoomServerSettings settings,
    IClusterMembershipService membership) : Grain, INameGrain
{
    private const int SaltLength = 16;
    private (string Gateway, string Silo)? _heldBy;

    /// <summary>The hash a sign-in waiting on its look-alike check is about to bind.</summary>
    private (byte[] Salt, byte[] Hash)? _claiming;

    private bool Bound => state.State is { Hash: not null, Salt: not null };

    public async Task<string?> SignIn(SignInRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var displayName = request.DisplayName;
        var now = settings.Time.GetUtcNow();
        var s = state.State;
        if (Bound)
        {
            if (Matches(s.Salt!, s.Hash!, request.Secret))
            {
                if (HolderAlive())
                {
                    return $"\"{displayName}\" is already signed in";
                }

                if (NameRegistry.LastSeenStale(s.LastSeen, now))
                {
                    s.LastSeen = now;
                    await state.WriteStateAsync();
                }

                _heldBy = (request.GatewayId, request.Silo);
                return null;
            }

            if (NameRegistry.InUse(s.LastSeen, now, settings.UnusedNameDays))
            {
                return RoomLimits.NameTaken(displayName);
            }
        }
        else if (request.Address is { } address && !await GrainFactory.GetGrain<IAddressGrain>(address).TryTakeNewName())
        {
            return NewNameLimit.Refusal(address);
        }
        else if (!await Count.TryReserve())
        {
            return NameRegistry.NoMoreNames;
        }

        // A name never bound holds a place in the count from here; it is given back unless the binding is stored.
        var counted = !Bound;
        var stored = false;
        try
        {
            var reason = await Bind(request, now);
            stored = reason is null;
            return reason;
        }
        finally
        {
            if (counted && !stored)
            {
                await Count.Release();
            }
        }
    }

    public Task SignOut(string gatewayId)
    {
        if (_heldBy?.Gateway == gatewayId)
        {
            _heldBy = null;
        }

        return Task.CompletedTask;
    }

    public Task<string?> HeldAgainst(byte[] secret)
    {
        ArgumentNullException.ThrowIfNull(secret);
        var s = state.State;
        var name = s.DisplayName ?? this.GetPrimaryKeyString();
        if (_claiming is { } claim)
        {
            return Task.FromResult(Matches(claim.Salt, claim.Hash, secret) ? null : name);
        }

        var held = Bound && NameRegistry.InUse(s.LastSeen, settings.Time.GetUtcNow(), settings.UnusedNameDays) && !Matches(s.Salt!, s.Hash!, secret);
        return Task.FromResult(held ? name : null);
    }

    private INameCountGrain Count => GrainFactory.GetGrain<INameCountGrain>(0);

    /// <summary>Binds the name to the request's secret unless it looks like a name of another secret; null when stored.</summary>
    private async Task<string?> Bind(SignInRequest request, DateTimeOffset now)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltLength);
        var hash = NameRegistry.Hash(salt, request.Secret);
        _claiming = (salt, hash);
        try
        {
            var key = this.GetPrimaryKeyString();
            if (await GrainFactory.GetGrain<ISkeletonGrain>(NameRegistry.Skeleton(key)).Claim(key, request.Secret) is { } lookAlike)
            {
                return NameRegistry.LookAlikeReason(request.DisplayName, lookAlike);
            }
        }
        finally
        {
            _claiming = null;
        }

        var s = state.State;
        s.Salt = salt;
        s.Hash = hash;
        s.DisplayName = request.DisplayName;
        s.LastSeen = now;
        await state.WriteStateAsync();
        _heldBy = (request.GatewayId, request.Silo);
        return null;
    }

    private static bool Matches(byte[] salt, byte[] hash, byte[] secret) => CryptographicOperations.FixedTimeEquals(NameRegistry.Hash(salt, secret), hash);

    /// <summary>Whether the session holding the name is still there: a silo declared dead took its sessions with it.</summary>
    private bool HolderAlive()
    {
        if (_heldBy is not { } holder)
        {
            return false;
        }

        if (SiloLiveness.IsLost(membership, holder.Silo))
        {
            _heldBy = null;
            return false;
        }

        return true;
    }
}
