using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dwell.Engine;

/// <summary>
/// The device's stored preferences: int, float and string values by key, kept in one JSON file per device.
/// Writes go to a temporary file that is then renamed over the old one, so a crash mid-write never loses
/// the previous content. Without a path the values live in memory only (tests, bots).
/// </summary>
public sealed class Preferences
{
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    /// <summary>Larger preferences files are refused: they are a few keys, never megabytes.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    private readonly DeviceLog _log;
    private bool _dirty;
    private string? _refusal;

    internal Preferences(string? path, DeviceLog log)
    {
        FilePath = path;
        _log = log;
        Load();
    }

    public string? FilePath { get; }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String! : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Put(key, new Entry(Kind.String, 0, 0, value ?? string.Empty));

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _dirty |= _values.Remove(key);

    public void DeleteAll()
    {
        _dirty |= _values.Count > 0;
        _values.Clear();
    }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>
    /// Keeps a copy of the file as it is now beside it (NAME.broken) because a value in it cannot be used, and
    /// says so in the log; the caller then replaces the value. The copy is what a user restores from.
    /// </summary>
    public void KeepAside(string why)
    {
        if (FilePath is null || !File.Exists(FilePath))
        {
            _log.Error($"Error in Preferences ()\n{why}");
            return;
        }

        var aside = FilePath + ".broken";
        try
        {
            File.Copy(FilePath, aside, overwrite: true);
            _log.Error($"Error in Preferences ({FilePath})\n{why}; the file is kept as {aside}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Error in Preferences ({FilePath})\n{why}; it could not be kept as {aside}: {ex.Message}");
        }
    }

    /// <summary>Runs between writing the temporary file and renaming it over the old one (tests inject failures here).</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>Writes the values to disk if anything changed since the last save.</summary>
    public void Save()
    {
        if (FilePath is null || !_dirty)
        {
            return;
        }

        if (_refusal is not null)
        {
            // Never rename a file over whatever stands at the path in place of one.
            _log.Error($"Error in Preferences.Save ({FilePath})\n{_refusal}; the values stay in memory");
            _dirty = false;
            return;
        }

        try
        {
            WriteAtomically(FilePath, Serialise(), BeforeReplace);
            _dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Error in Preferences.Save ({FilePath})\n{ex.Message}");
        }
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = entry;
        _dirty = true;
    }

    private string Serialise()
    {
        var values = new JsonObject();
        foreach (var (key, e) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            values[key] = e.Kind switch
            {
                Kind.Int => new JsonObject { ["int"] = e.Int },
                Kind.Float => new JsonObject { ["float"] = e.Float },
                _ => new JsonObject { ["string"] = e.String },
            };
        }

        return new JsonObject { ["version"] = 1, ["values"] = values }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private void Load()
    {
        if (FilePath is null)
        {
            return;
        }

        var kind = StoredFile.KindOf(FilePath);
        if (kind == StoredFileKind.Missing)
        {
            return;
        }

        if (kind != StoredFileKind.Regular)
        {
            _refusal = kind == StoredFileKind.Directory ? "it is a folder, not a file" : "it is not a regular file (a FIFO, device or socket)";
            _log.Error($"Error in Preferences.Load ({FilePath})\n{_refusal}; refused, starting empty");
            return;
        }

        try
        {
            var root = JsonNode.Parse(StoredFile.ReadText(FilePath, MaxFileBytes) ?? "{}") as JsonObject
                ?? throw new FormatException("the top level is not an object");
            if (root["values"] is not JsonObject values)
            {
                throw new FormatException("\"values\" is missing");
            }

            var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var (key, node) in values)
            {
                loaded[key] = ReadEntry(key, node);
            }

            foreach (var (key, e) in loaded)
            {
                _values[key] = e;
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or IOException or InvalidDataException)
        {
            // Keep the unreadable file aside rather than overwrite it on the next save.
            var aside = FilePath + ".broken";
            _log.Error($"Error in Preferences.Load ({FilePath})\n{ex.Message}; kept as {aside}, starting empty");
            try
            {
                File.Move(FilePath, aside, overwrite: true);
            }
            catch (IOException moveError)
            {
                _log.Error($"Error in Preferences.Load ({FilePath})\n{moveError.Message}");
            }
        }
    }

    private static Entry ReadEntry(string key, JsonNode? node)
    {
        if (node is JsonObject o && o.Count == 1)
        {
            var (kind, value) = o.First();
            switch (kind)
            {
                case "int":
                    return new Entry(Kind.Int, value!.GetValue<int>(), 0, null);
                case "float":
                    return new Entry(Kind.Float, 0, value!.GetValue<float>(), null);
                case "string":
                    return new Entry(Kind.String, 0, 0, value!.GetValue<string>());
            }
        }

        throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"key \"{key}\" holds no int, float or string"));
    }

    internal static void WriteAtomically(string path, string content, Action<string>? beforeReplace = null) =>
        StoredFile.WriteAtomically(path, content, beforeReplace);

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);
}
