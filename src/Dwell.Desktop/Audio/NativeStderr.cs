/*
 * Silences native code by swapping file descriptor 2 itself, since native libraries write there
 * directly and redirecting the managed Console would not reach them; the swap covers the whole
 * process while the call runs.
 */
using System.Runtime.InteropServices;

namespace Dwell.Desktop.Audio;

/// <summary>Runs a native call with the process's stderr pointed at /dev/null (Linux), restoring it after.</summary>
internal static partial class NativeStderr
{
    private const int StderrFd = 2;
    private const int WriteOnly = 1;

    public static void Quietly(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (!OperatingSystem.IsLinux())
        {
            call();
            return;
        }

        var saved = Dup(StderrFd);
        var devNull = Open("/dev/null", WriteOnly);
        if (saved < 0 || devNull < 0)
        {
            // Quiet is optional but the call is not: without both descriptors it runs with stderr
            // untouched.
            call();
            return;
        }

        Dup2(devNull, StderrFd);
        try
        {
            call();
        }
        finally
        {
            // Runs even when the call throws; stderr must be restored before its saved duplicate
            // is closed.
            Dup2(saved, StderrFd);
            Close(saved);
            Close(devNull);
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int fd2);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
