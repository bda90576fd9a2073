using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dwell.Platform.Server;

/// <summary>
/// Binds each display name to the first secret that signs in with it. Only a salted hash of the secret is
/// kept, in a small JSON file written atomically; names compare without regard to case or surrounding blanks.
/// </summary>
internal sealed class NameRegistry
{
    private const int SaltLength = 16;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly int _capacity;

    public NameRegistry(string? path, int capacity)
    {
        _path = path;
        _capacity = capacity;
        if (path is not null && File.Exists(path))
        {
            Load(path);
        }
    }

    public int Count => _entries.Count;

    /// <summary>Checks the secret against the name's binding, binding the name if it is new.</summary>
    public bool TryBind(string displayName, ReadOnlySpan<byte> secret, out string reason)
    {
        var key = Key(displayName);
        if (_entries.TryGetValue(key, out var entry))
        {
            var hash = Hash(entry.Salt, secret);
            if (CryptographicOperations.FixedTimeEquals(hash, entry.Hash))
            {
                reason = string.Empty;
                return true;
            }

            reason = Games.RoomLimits.NameTaken(displayName);
            return false;
        }

        if (_entries.Count >= _capacity)
        {
            reason = "the server cannot take new names";
            return false;
        }

        var salt = RandomNumberGenerator.GetBytes(SaltLength);
        _entries[key] = new Entry(displayName, salt, Hash(salt, secret));
        try
        {
            Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _entries.Remove(key);
            reason = $"the server could not store the name ({ex.Message})";
            return false;
        }

        reason = string.Empty;
        return true;
    }

    public static string Key(string displayName) => displayName.Trim().ToUpperInvariant();

    /// <summary>A stable, opaque player id for a name.</summary>
    public static string PlayerId(string displayName) =>
        "g" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Key(displayName))).AsSpan(0, 8));

    private static byte[] Hash(byte[] salt, ReadOnlySpan<byte> secret)
    {
        var buffer = new byte[salt.Length + secret.Length];
        salt.CopyTo(buffer, 0);
        secret.CopyTo(buffer.AsSpan(salt.Length));
        return SHA256.HashData(buffer);
    }

    private void Load(string path)
    {
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new FormatException("the top level is not an object");
            var names = root["names"] as JsonObject ?? throw new FormatException("\"names\" is missing");
            foreach (var (key, node) in names)
            {
                var name = node?["name"]?.GetValue<string>() ?? throw new FormatException($"entry \"{key}\" has no name");
                var salt = Convert.FromBase64String(node["salt"]?.GetValue<string>() ?? throw new FormatException($"entry \"{key}\" has no salt"));
                var hash = Convert.FromBase64String(node["hash"]?.GetValue<string>() ?? throw new FormatException($"entry \"{key}\" has no hash"));
                if (hash.Length != SHA256.HashSizeInBytes || Key(name) != key)
                {
                    throw new FormatException($"entry \"{key}\" is inconsistent");
                }

                _entries[key] = new Entry(name, salt, hash);
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or IOException)
        {
            // Refuse to start rather than overwrite the bindings with an empty list.
            throw new InvalidDataException($"the names file {path} is unreadable: {ex.Message}", ex);
        }
    }

    private void Save()
    {
        if (_path is null)
        {
            return;
        }

        var names = new JsonObject();
        foreach (var (key, e) in _entries.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            names[key] = new JsonObject
            {
                ["name"] = e.Name,
                ["salt"] = Convert.ToBase64String(e.Salt),
                ["hash"] = Convert.ToBase64String(e.Hash),
            };
        }

        var text = new JsonObject { ["version"] = 1, ["names"] = names }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        var folder = Path.GetDirectoryName(Path.GetFullPath(_path))!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, $".{Path.GetFileName(_path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            File.WriteAllText(temporary, text);
            File.Move(temporary, _path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }

    private sealed record Entry(string Name, byte[] Salt, byte[] Hash);
}
