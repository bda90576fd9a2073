using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dwell.Engine;

namespace Dwell.Platform.Network;

/// <summary>What pinning a server's key found.</summary>
internal enum PinResult
{
    /// <summary>The first connection to this address: its key is pinned from now on.</summary>
    FirstUse,
    Matches,

    /// <summary>The address presents another key than the pinned one: another machine, or someone in between.</summary>
    Changed,
}

/// <summary>
/// Room servers' identity keys, pinned per address on first use (HOST:PORT to the key's SHA-256 fingerprint),
/// in a small JSON file written atomically, or in memory only when no file is given.
/// </summary>
internal sealed class KnownServers(string? path)
{
    private const int MaxFileBytes = 1024 * 1024;
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _memory = new(StringComparer.OrdinalIgnoreCase);

    public string? FilePath => path;

    public static string Fingerprint(ReadOnlySpan<byte> identity) => "SHA256:" + Convert.ToBase64String(SHA256.HashData(identity)).TrimEnd('=');

    /// <summary>Checks the key against the address's pin, pinning it when the address is new.</summary>
    public PinResult Check(string address, ReadOnlySpan<byte> identity, out string pinned)
    {
        var fingerprint = Fingerprint(identity);
        lock (_gate)
        {
            var pins = Load();
            if (pins.TryGetValue(address, out var known))
            {
                pinned = known;
                return known == fingerprint ? PinResult.Matches : PinResult.Changed;
            }

            pins[address] = fingerprint;
            Save(pins);
            pinned = fingerprint;
            return PinResult.FirstUse;
        }
    }

    private Dictionary<string, string> Load()
    {
        if (path is null)
        {
            return _memory;
        }

        var pins = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var text = StoredFile.ReadText(path, MaxFileBytes);
        if (text is null)
        {
            return pins;
        }

        try
        {
            if (JsonNode.Parse(text) is JsonObject root)
            {
                foreach (var (address, value) in root)
                {
                    if (value is JsonValue v && v.TryGetValue<string>(out var fingerprint))
                    {
                        pins[address] = fingerprint;
                    }
                }

                return pins;
            }
        }
        catch (JsonException)
        {
        }

        // Never start trusting again because the pins cannot be read.
        throw new InvalidDataException($"the known room servers file {path} is unreadable; mend or remove it");
    }

    private void Save(Dictionary<string, string> pins)
    {
        if (path is null)
        {
            return;
        }

        var root = new JsonObject();
        foreach (var (address, fingerprint) in pins.OrderBy(p => p.Key, StringComparer.OrdinalIgnoreCase))
        {
            root[address] = fingerprint;
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            File.WriteAllText(temporary, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }
}
