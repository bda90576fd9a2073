using System.Globalization;
using System.Text.Json;

namespace Dwell.Platform;

/// <summary>
/// Named settings (server address, stereo, probe address...). A value comes from the command line first, then
/// from an environment variable DWELL_NAME (dots and dashes as underscores, upper case), then from the settings
/// file, then from the default the caller gives.
/// </summary>
public sealed class Settings
{
    /// <summary>A settings file is a few names and values; a larger one is refused.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    private readonly Dictionary<string, string> _commandLine = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> _file = new(StringComparer.OrdinalIgnoreCase);
    private readonly Func<string, string?> _environment;

    public Settings(Func<string, string?>? environment = null) => _environment = environment ?? Environment.GetEnvironmentVariable;

    /// <summary>Problems met while reading the settings file, for the caller to log.</summary>
    public IReadOnlyList<string> Problems => _problems;

    private readonly List<string> _problems = [];

    /// <summary>Settings from the command line, environment and the file at <paramref name="path"/> (default: the user's settings file).</summary>
    public static Settings Load(IEnumerable<KeyValuePair<string, string>>? commandLine = null, string? path = null)
    {
        var settings = new Settings();
        settings.LoadFile(path ?? DwellPaths.SettingsFile);
        foreach (var (key, value) in commandLine ?? [])
        {
            settings.Set(key, value);
        }

        return settings;
    }

    /// <summary>Sets a value as if given on the command line.</summary>
    public void Set(string name, string value) => _commandLine[name] = value;

    public string? GetString(string name)
    {
        if (_commandLine.TryGetValue(name, out var v))
        {
            return v;
        }

        var env = _environment(EnvironmentName(name));
        if (!string.IsNullOrEmpty(env))
        {
            return env;
        }

        return _file.TryGetValue(name, out v) ? v : null;
    }

    public string GetString(string name, string defaultValue) => GetString(name) ?? defaultValue;

    public int GetInt(string name, int defaultValue) =>
        int.TryParse(GetString(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public bool GetBool(string name, bool defaultValue) => GetString(name)?.ToUpperInvariant() switch
    {
        "1" or "TRUE" or "YES" or "ON" => true,
        "0" or "FALSE" or "NO" or "OFF" => false,
        _ => defaultValue,
    };

    public static string EnvironmentName(string name) =>
        "DWELL_" + name.Replace('.', '_').Replace('-', '_').ToUpperInvariant();

    internal void LoadFile(string path)
    {
        string? text;
        try
        {
            text = Engine.StoredFile.ReadText(path, MaxFileBytes);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            _problems.Add($"settings file {path} refused: {ex.Message}");
            return;
        }

        if (text is null)
        {
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                _problems.Add($"settings file {path} is not a JSON object; ignored");
                return;
            }

            foreach (var property in doc.RootElement.EnumerateObject())
            {
                _file[property.Name] = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString()!,
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => property.Value.GetRawText(),
                };
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            _problems.Add($"settings file {path} could not be read ({ex.Message}); ignored");
        }
    }
}
