namespace Dwell.App;

/// <summary>
/// Holds a profile (a stored-preferences file) for one running window: an exclusive lock on NAME.lock beside
/// it, released when the process ends. A second window asking for a profile in use gets NAME-2 (then -3...),
/// so two windows on one machine have their own display names and secrets with no set-up.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    /// <summary>Profiles tried after the one asked for before giving up on a free one.</summary>
    public const int MaxProfiles = 32;

    private readonly FileStream? _lock;

    private ProfileLock(string name, string preferencesPath, FileStream? held)
    {
        Name = name;
        PreferencesPath = preferencesPath;
        _lock = held;
    }

    /// <summary>The profile's name: the one asked for, or it with a number when that one was in use.</summary>
    public string Name { get; }

    public string PreferencesPath { get; }

    /// <summary>False when no lock could be taken (an unwritable folder); the profile is then used unguarded.</summary>
    public bool IsHeld => _lock is not null;

    /// <summary>The first free profile of <paramref name="name"/> in <paramref name="folder"/>.</summary>
    public static ProfileLock AcquireFree(string folder, string name, Action<string>? warn = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(name);
        string? problem = null;
        for (var i = 1; i <= MaxProfiles; i++)
        {
            var candidate = i == 1 ? name : $"{name}-{i}";
            var prefs = Path.Combine(folder, candidate + ".json");
            var held = TryLock(prefs, ref problem);
            if (held is not null)
            {
                if (i > 1)
                {
                    warn?.Invoke($"profile \"{name}\" is in use by another window; this one uses \"{candidate}\" ({prefs})");
                }

                return new ProfileLock(candidate, prefs, held);
            }

            if (problem is not null)
            {
                break;
            }
        }

        warn?.Invoke($"Error in ProfileLock.AcquireFree ()\nno free profile of \"{name}\" in {folder}{(problem is null ? string.Empty : ": " + problem)}; using \"{name}\" unguarded");
        return new ProfileLock(name, Path.Combine(folder, name + ".json"), null);
    }

    /// <summary>A preferences file given by path: locked when free, used anyway (with a warning) when not.</summary>
    public static ProfileLock AcquireFile(string name, string preferencesPath, Action<string>? warn = null)
    {
        string? problem = null;
        var held = TryLock(preferencesPath, ref problem);
        if (held is null)
        {
            warn?.Invoke($"preferences file {preferencesPath} {(problem is null ? "is in use by another window" : "cannot be locked: " + problem)}; both windows share its name and secret");
        }

        return new ProfileLock(name, preferencesPath, held);
    }

    public void Dispose() => _lock?.Dispose();

    /// <summary>The held lock, or null: in use by another process (problem stays null) or not lockable at all (problem set).</summary>
    private static FileStream? TryLock(string preferencesPath, ref string? problem)
    {
        var lockPath = Path.ChangeExtension(preferencesPath, ".lock");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(lockPath))!);
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            // Held by another window.
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return null;
        }
    }
}
