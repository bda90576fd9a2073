/*
 * Runs Settings against a real path in a temporary folder, checking which source wins and that an
 * unusable file leaves the defaults and puts its path in Problems. xUnit builds a new instance for
 * each case, so each has its own folder, which Dispose deletes.
 */
namespace Dwell.Platform.Tests.SettingsTests;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// Just the folder is created; a test may leave the path empty, write a file there or make it a
    /// folder.
    /// </summary>
    private readonly string _file = Path.Combine(Directory.CreateTempSubdirectory("dwell-settings-").FullName, "settings.json");

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_file)!, recursive: true);

    [Theory]
    [InlineData("line", "env", "file", "line")]
    [InlineData(null, "env", "file", "env")]
    [InlineData(null, null, "file", "file")]
    [InlineData(null, null, null, "default")]
    public void CommandLineBeatsEnvironmentBeatsFile(string? line, string? env, string? file, string expected)
    {
        if (file is not null)
        {
            File.WriteAllText(_file, $"{{\"server-address\": \"{file}\"}}");
        }

        var settings = new Dwell.Platform.Settings(name => name == "DWELL_SERVER_ADDRESS" ? env : null);
        // The path doesn't exist in rows with a null file, so this also checks that a missing file
        // is accepted.
        settings.LoadFile(_file);
        if (line is not null)
        {
            settings.Set("server-address", line);
        }

        Assert.Equal(expected, settings.GetString("server-address", "default"));
    }

    [Fact]
    public void ABrokenSettingsFileIsNamedAndIgnored()
    {
        File.WriteAllText(_file, "[1, 2");
        var settings = Dwell.Platform.Settings.Load(path: _file);
        Assert.Contains(settings.Problems, p => p.Contains(_file, StringComparison.Ordinal));
        Assert.Equal(7, settings.GetInt("port", 7));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("huge")]
    public void ASettingsFileThatIsAFolderOrTooLargeIsRefusedWithItsPath(string kind)
    {
        if (kind == "folder")
        {
            Directory.CreateDirectory(_file);
        }
        else
        {
            // Valid JSON of 11 bytes plus MaxFileBytes spaces: only the size can refuse it, and a
            // port of 9 would show it was read.
            File.WriteAllText(_file, "{\"port\": 9}" + new string(' ', Dwell.Platform.Settings.MaxFileBytes));
        }

        var settings = Dwell.Platform.Settings.Load(path: _file);

        Assert.Contains(settings.Problems, p => p.Contains(_file, StringComparison.Ordinal) && p.Contains("refused", StringComparison.Ordinal));
        Assert.Equal(7, settings.GetInt("port", 7));
    }
}
