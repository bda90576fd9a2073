/*
 * Checks that windows sharing a preferences folder end up on separate profiles, by taking locks
 * from ProfileLock on real paths in a temporary folder. A test holds several locks at once in one
 * process, and the warnings list collects what a later taker is told. The locks are released by
 * the end of the test body, before Dispose removes the folder.
 */
namespace Dwell.App.Tests.Games;

public sealed class ProfileLockTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dwell-profiles-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Nothing in this class creates the folder, and Delete would throw on a missing path.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void ASecondWindowGetsTheNextFreeProfileAndAClosedOneFreesItsOwn()
    {
        var warnings = new List<string>();
        using var first = ProfileLock.AcquireFree(_folder, "phone", warnings.Add);
        Assert.Equal(("phone", Path.Combine(_folder, "phone.json"), true), (first.Name, first.PreferencesPath, first.IsHeld));
        Assert.Empty(warnings);

        // Held without using, because the test releases it by hand while first stays locked.
        var second = ProfileLock.AcquireFree(_folder, "phone", warnings.Add);
        Assert.Equal(("phone-2", Path.Combine(_folder, "phone-2.json")), (second.Name, second.PreferencesPath));
        Assert.Contains(warnings, w => w.Contains("\"phone-2\"", StringComparison.Ordinal));
        using (var third = ProfileLock.AcquireFree(_folder, "phone"))
        {
            Assert.Equal("phone-3", third.Name);
        }

        second.Dispose();
        // Both phone-2 and phone-3 are free here, so getting phone-2 shows that the lowest free
        // number wins.
        using var again = ProfileLock.AcquireFree(_folder, "phone");
        Assert.Equal("phone-2", again.Name);
    }

    [Fact]
    public void APreferencesFileGivenTwiceIsUsedByBothWithAWarning()
    {
        var path = Path.Combine(_folder, "mine.json");
        using var first = ProfileLock.AcquireFile("me", path);
        var warnings = new List<string>();
        using var second = ProfileLock.AcquireFile("me", path, warnings.Add);
        Assert.True(first.IsHeld);
        Assert.False(second.IsHeld);
        Assert.Equal(path, second.PreferencesPath);
        Assert.Contains(warnings, w => w.Contains("in use by another window", StringComparison.Ordinal));
    }
}
