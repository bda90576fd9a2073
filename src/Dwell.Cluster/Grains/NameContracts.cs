using Orleans;
using Orleans.Concurrency;

namespace Dwell.Cluster.Grains;

/// <summary>Who signs in: the name and secret, the gateway and silo that hold the session, and the client's source address.</summary>
[GenerateSerializer]
[Alias("Dwell.SignInRequest")]
public sealed record SignInRequest(
    [property: Id(0)] string DisplayName,
    [property: Id(1)] byte[] Secret,
    [property: Id(2)] string GatewayId,
    [property: Id(3)] string Silo,
    [property: Id(4)] string? Address);

/// <summary>A display name, keyed by its normalised form: bound to the hash of the first secret that signs in with it.</summary>
[Alias("Dwell.INameGrain")]
public interface INameGrain : IGrainWithStringKey
{
    /// <summary>Null when signed in, else why not.</summary>
    [Alias("SignIn")]
    Task<string?> SignIn(SignInRequest request);

    [Alias("SignOut")]
    Task SignOut(string gatewayId);

    /// <summary>
    /// The bound name when this name is in use and bound to a secret other than <paramref name="secret"/>, else
    /// null. Answered while a sign-in of this name waits on the look-alike check, so two checks never wait on each other.
    /// </summary>
    [AlwaysInterleave]
    [Alias("HeldAgainst")]
    Task<string?> HeldAgainst(byte[] secret);
}

/// <summary>The names that share one look-alike skeleton, so a new name can be checked against all of them.</summary>
[Alias("Dwell.ISkeletonGrain")]
public interface ISkeletonGrain : IGrainWithStringKey
{
    /// <summary>A look-alike name held by another secret, or null, in which case the name is filed under this skeleton.</summary>
    [Alias("Claim")]
    Task<string?> Claim(string key, byte[] secret);
}

/// <summary>The new names one source address has bound of late, whichever gateway it used.</summary>
[Alias("Dwell.IAddressGrain")]
public interface IAddressGrain : IGrainWithStringKey
{
    [Alias("TryTakeNewName")]
    Task<bool> TryTakeNewName();
}

/// <summary>The count of bound names of the whole cluster (key 0).</summary>
[Alias("Dwell.INameCountGrain")]
public interface INameCountGrain : IGrainWithIntegerKey
{
    /// <summary>Takes a place for a new name; false when the cluster has bound as many as it may.</summary>
    [Alias("TryReserve")]
    Task<bool> TryReserve();

    /// <summary>Gives back a place taken for a name that was not bound after all.</summary>
    [Alias("Release")]
    Task Release();

    [Alias("Count")]
    Task<int> Count();
}
