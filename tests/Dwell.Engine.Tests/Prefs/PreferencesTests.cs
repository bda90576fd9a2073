/*
 * Checks that preferences survive restarts, failed saves and unusable files. A restart is played
 * by opening another TestDevice on the same path, so what it reads must come from disk. xUnit
 * builds a new instance of the class for each test, which gives each its own temporary folder,
 * deleted again by Dispose. Failures are expected as errors in the device log, not as exceptions,
 * and the tests then look at what is left on disk and in memory.
 */
namespace Dwell.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dwell-prefs-").FullName;

    private string PathFor(string name) => System.IO.Path.Combine(_folder, name + ".json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void ValuesSurviveARestartAndAbsentKeysReadAsTheDefault()
    {
        var path = PathFor("a");
        using (var t = new TestDevice(preferencesPath: path))
        {
            Prefs.SetInt("char", 3);
            Prefs.SetFloat("volume", 0.25f);
            Prefs.SetString("playername", "Zoë");
            Prefs.Save();
        }

        using var again = new TestDevice(preferencesPath: path);
        var p = again.Device.Preferences;
        Assert.Equal(3, p.GetInt("char"));
        Assert.Equal(0.25f, p.GetFloat("volume"));
        Assert.Equal("Zoë", p.GetString("playername"));
        Assert.Equal(-1, p.GetInt("missing", -1));
        // The key exists but holds the integer 3. Reading it as another type gives the default and
        // does not convert the number to text.
        Assert.Equal("x", p.GetString("char", "x"));
        p.DeleteKey("char");
        Assert.False(p.HasKey("char"));
    }

    [Fact]
    public void ATornWriteNeverLosesThePreviousContent()
    {
        var path = PathFor("torn");
        using (var t = new TestDevice(preferencesPath: path))
        {
            t.Device.Preferences.SetString("roomname", "kept");
            t.Device.Preferences.Save();
        }

        // A crash mid-write leaves only a half-written temporary file beside the real one.
        File.WriteAllText(System.IO.Path.Combine(_folder, ".torn.json.1234.tmp"), "{\"version\":1,\"values\":{\"roomname\":{\"str");

        using var again = new TestDevice(preferencesPath: path);
        Assert.Equal("kept", again.Device.Preferences.GetString("roomname"));
    }

    [Fact]
    public void AFailureBetweenTheWriteAndTheRenameLeavesTheOldFileWholeAndNoLitter()
    {
        var path = PathFor("atomic");
        using var t = new TestDevice(preferencesPath: path);
        var p = t.Device.Preferences;
        p.SetString("roomname", "old room");
        p.Save();
        var before = File.ReadAllBytes(path);

        p.SetString("roomname", new string('n', 5000));
        // Runs once the new content is written but before it takes the old file's place. Save must
        // swallow the exception, log it and remove its temporary file, which the folder listing
        // below confirms.
        p.BeforeReplace = _ => throw new IOException("the disk is full");
        p.Save();

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.True(t.Log.Contains($"Error in Preferences.Save ({path})\nthe disk is full", LogLevel.Error));
        Assert.Equal([path], Directory.GetFiles(_folder));
        // A failed save does not roll back the values in memory, so the later save can still write
        // the long string.
        Assert.Equal(5000, p.GetString("roomname").Length);

        // Once the disk recovers, the next save goes through.
        p.BeforeReplace = null;
        p.SetInt("char", 1);
        p.Save();
        using var again = new TestDevice(preferencesPath: path);
        Assert.Equal(5000, again.Device.Preferences.GetString("roomname").Length);
    }

    [Fact]
    public void ABrokenFileIsRefusedByNameAndKeptAside()
    {
        var path = PathFor("broken");
        File.WriteAllText(path, "{ not json");
        using var t = new TestDevice(preferencesPath: path);
        Assert.False(t.Device.Preferences.HasKey("anything"));
        Assert.True(t.Log.Contains(path, LogLevel.Error));
        Assert.True(File.Exists(path + ".broken"));
        // Saving afterwards creates a new file at the normal path and must leave the copy that was
        // set aside untouched.
        t.Device.Preferences.SetInt("fresh", 1);
        t.Device.Preferences.Save();
        Assert.Equal("{ not json", File.ReadAllText(path + ".broken"));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    public void AnythingButARegularFileIsRefusedWithItsPathAndLeftAlone(string kind)
    {
        var path = PathFor(kind);
        if (kind == "fifo")
        {
            // C# has no octal literals; 0x180 is 0600, read and write for the owner. Opening a
            // fifo for reading normally blocks until a writer appears, so loading has to check the
            // kind of file first or this test would hang.
            Assert.Equal(0, MakeFifo(path, 0x180));
        }
        else
        {
            Directory.CreateDirectory(path);
        }

        using var t = new TestDevice(preferencesPath: path);
        t.Device.Preferences.SetInt("fresh", 1);
        t.Device.Preferences.Save();

        Assert.True(t.Log.Contains(path, LogLevel.Error));
        Assert.Equal(1, t.Device.Preferences.GetInt("fresh"));
        // Finding the same kind at the path after Save shows that it was neither moved aside nor
        // replaced, while the new value lives on in memory only.
        Assert.Equal(kind == "fifo" ? StoredFileKind.Special : StoredFileKind.Directory, StoredFile.KindOf(path));
        Assert.False(File.Exists(path + ".broken"));
    }

    [Fact]
    public void AFileOverTheSizeLimitIsKeptAsideUnread()
    {
        var path = PathFor("huge");
        // Trailing spaces are valid JSON, so the size alone can cause the refusal: the text is 25
        // bytes longer than the limit.
        File.WriteAllText(path, "{\"version\":1,\"values\":{}}" + new string(' ', Preferences.MaxFileBytes));

        using var t = new TestDevice(preferencesPath: path);

        Assert.True(t.Log.Contains("larger than the limit", LogLevel.Error));
        Assert.True(File.Exists(path + ".broken"));
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int MakeFifo(string path, uint mode);
}
