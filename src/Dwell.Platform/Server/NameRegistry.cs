using System.Security.Cryptography;
using System.Text;

namespace Dwell.Platform.Server;

/// <summary>
/// Binds each display name to the first secret that signs in with it. Only a salted hash of the secret is
/// kept. Names compare without regard to case or surrounding blanks. A name nobody has signed in with for
/// <see cref="RoomServerSettings.UnusedNameDays"/> days may be bound again by another secret. Changes go to
/// a <see cref="NamesStore"/> whose own thread writes them, so binding a name costs the caller no disk
/// access; <see cref="LastQueued"/> and <see cref="Durable"/> tell the caller when a change is safe on disk.
/// </summary>
internal sealed class NameRegistry : IDisposable
{
    /// <summary>Why a new name is refused once the server has bound as many as it may.</summary>
    public const string NoMoreNames = "the server cannot take new names";

    private const int SaltLength = 16;
    private static readonly TimeSpan LastSeenResolution = TimeSpan.FromDays(1);

    private readonly Dictionary<string, NameBinding> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _keysBySkeleton = new(StringComparer.Ordinal);
    private readonly int _capacity;
    private readonly TimeProvider _time;
    private readonly double _unusedDays;
    private readonly NamesStore? _store;
    private long _lastQueued;

    public NameRegistry(string? path, int capacity, TimeProvider? time = null, double unusedDays = 180, Action<long>? durable = null)
    {
        _capacity = capacity;
        _time = time ?? TimeProvider.System;
        _unusedDays = unusedDays;
        if (path is not null)
        {
            _store = new NamesStore(path, _time.GetUtcNow(), durable ?? (_ => { }));
            foreach (var (key, binding) in _store.Loaded)
            {
                Index(key, binding);
            }
        }
    }

    public int Count => _entries.Count;

    /// <summary>The sequence of the last change handed to the store (0: none).</summary>
    public long LastQueued => _lastQueued;

    /// <summary>The sequence of the last change on disk; every change counts as durable without a file.</summary>
    public long Durable => _store?.DurableSequence ?? long.MaxValue;

    /// <summary>Why changes can no longer be stored, once a write has failed.</summary>
    public string? WriteFailure => _store?.Failure;

    public bool IsBound(string displayName) => _entries.ContainsKey(Key(displayName));

    /// <summary>Checks the secret against the name's binding, binding the name if it is new (or long unused).</summary>
    public bool TryBind(string displayName, ReadOnlySpan<byte> secret, out string reason)
    {
        var key = Key(displayName);
        var now = _time.GetUtcNow();
        if (_entries.TryGetValue(key, out var entry))
        {
            if (CryptographicOperations.FixedTimeEquals(Hash(entry.Salt, secret), entry.Hash))
            {
                if (LastSeenStale(entry.LastSeen, now))
                {
                    Store(key, entry with { LastSeen = now });
                }

                reason = string.Empty;
                return true;
            }

            if (InUse(entry.LastSeen, now, _unusedDays))
            {
                reason = Games.RoomLimits.NameTaken(displayName);
                return false;
            }
        }
        else if (_entries.Count >= _capacity)
        {
            reason = NoMoreNames;
            return false;
        }

        if (LookAlike(key, displayName, secret, now) is { } lookAlike)
        {
            reason = LookAlikeReason(displayName, lookAlike);
            return false;
        }

        if (WriteFailure is { } failure)
        {
            reason = $"the server could not store the name ({failure})";
            return false;
        }

        var salt = RandomNumberGenerator.GetBytes(SaltLength);
        Store(key, new NameBinding(displayName, salt, Hash(salt, secret), now));
        reason = string.Empty;
        return true;
    }

    /// <summary>Writes what is queued and stops the store's writer.</summary>
    public void Dispose() => _store?.Dispose();

    /// <summary>The key a name is filed under: its normalised form in capitals.</summary>
    public static string Key(string displayName) => LegacyKey(Games.RoomLimits.NormaliseDisplayName(displayName));

    /// <summary>The key names were filed under before names were normalised.</summary>
    public static string LegacyKey(string displayName) => displayName.Trim().ToUpperInvariant();

    /// <summary>What names that look alike share: the confusable skeleton of the name's key.</summary>
    public static string Skeleton(string displayName) => Games.Names.Confusables.Skeleton(Key(displayName));

    /// <summary>Why a name is refused that looks like <paramref name="lookAlike"/>, bound to another secret.</summary>
    public static string LookAlikeReason(string displayName, string lookAlike) =>
        $"{Games.RoomLimits.NameTaken(displayName)} (it looks like \"{lookAlike}\")";

    /// <summary>Whether a binding last seen at <paramref name="lastSeen"/> still holds its name against other secrets.</summary>
    public static bool InUse(DateTimeOffset lastSeen, DateTimeOffset now, double unusedDays) => now - lastSeen < TimeSpan.FromDays(unusedDays);

    /// <summary>Whether a binding's last-seen date is worth writing again: it moves once a day, not at every sign-in.</summary>
    public static bool LastSeenStale(DateTimeOffset lastSeen, DateTimeOffset now) => now - lastSeen >= LastSeenResolution;

    /// <summary>A stable, opaque player id for a name.</summary>
    public static string PlayerId(string displayName) =>
        "g" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Key(displayName))).AsSpan(0, 8));

    internal static byte[] Hash(byte[] salt, ReadOnlySpan<byte> secret)
    {
        var buffer = new byte[salt.Length + secret.Length];
        salt.CopyTo(buffer, 0);
        secret.CopyTo(buffer.AsSpan(salt.Length));
        return SHA256.HashData(buffer);
    }

    private void Store(string key, NameBinding binding)
    {
        Index(key, binding);
        _store?.Enqueue(++_lastQueued, binding);
    }

    private void Index(string key, NameBinding binding)
    {
        _entries[key] = binding;
        var skeleton = Skeleton(key);
        if (!_keysBySkeleton.TryGetValue(skeleton, out var keys))
        {
            keys = [];
            _keysBySkeleton[skeleton] = keys;
        }

        if (!keys.Contains(key))
        {
            keys.Add(key);
        }
    }

    /// <summary>A name of another secret, still in use, that looks like this one (the same skeleton); null when there is none.</summary>
    private string? LookAlike(string key, string displayName, ReadOnlySpan<byte> secret, DateTimeOffset now)
    {
        if (!_keysBySkeleton.TryGetValue(Skeleton(displayName), out var keys))
        {
            return null;
        }

        foreach (var other in keys)
        {
            var binding = _entries[other];
            if (other != key && InUse(binding.LastSeen, now, _unusedDays) && !CryptographicOperations.FixedTimeEquals(Hash(binding.Salt, secret), binding.Hash))
            {
                return binding.Name;
            }
        }

        return null;
    }
}
