using System.Runtime.InteropServices;

namespace Dwell.Engine;

/// <summary>What is found at a path where a stored file should be.</summary>
public enum StoredFileKind
{
    Missing,
    Regular,
    Directory,

    /// <summary>A FIFO, a device or a socket: reading one can block for ever or never end.</summary>
    Special,
}

/// <summary>
/// Reads the program's own small files (preferences, settings, journals) only when they are regular files of
/// a bounded size, so a FIFO, a device or a huge file in their place is refused with its path instead of
/// hanging or filling memory.
/// </summary>
public static partial class StoredFile
{
    private const int AtCurrentDirectory = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;
    private const ushort TypeMask = 0xF000;
    private const ushort RegularType = 0x8000;
    private const ushort DirectoryType = 0x4000;

    /// <summary>What <paramref name="path"/> is, following symbolic links.</summary>
    public static StoredFileKind KindOf(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path))
        {
            return StoredFileKind.Directory;
        }

        if (!File.Exists(path))
        {
            return StoredFileKind.Missing;
        }

        return OperatingSystem.IsLinux() ? LinuxKind(path) : StoredFileKind.Regular;
    }

    /// <summary>
    /// The text of a regular file of at most <paramref name="maxBytes"/> bytes; null when there is none.
    /// Anything else at the path throws <see cref="InvalidDataException"/> naming it, before it is opened.
    /// </summary>
    public static string? ReadText(string path, int maxBytes)
    {
        switch (KindOf(path))
        {
            case StoredFileKind.Missing:
                return null;
            case StoredFileKind.Directory:
                throw new InvalidDataException($"{path} is a folder, not a file");
            case StoredFileKind.Special:
                throw new InvalidDataException($"{path} is not a regular file (a FIFO, device or socket)");
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > maxBytes)
        {
            throw new InvalidDataException($"{path} is {stream.Length} bytes, larger than the limit of {maxBytes} bytes");
        }

        // Room for what the file holds and one more character, to notice a file that grows while it is read.
        using var reader = new StreamReader(stream);
        var buffer = new char[stream.Length + 1];
        var length = reader.ReadBlock(buffer, 0, buffer.Length);
        if (length == buffer.Length)
        {
            throw new InvalidDataException($"{path} grew while it was read");
        }

        return new string(buffer, 0, length);
    }

    /// <summary>
    /// Writes a whole file so that a crash never leaves it half written: to a temporary file beside it, flushed
    /// to disk, then renamed over the old one. <paramref name="beforeReplace"/> runs between the two (tests inject
    /// failures there).
    /// </summary>
    public static void WriteAtomically(string path, string content, Action<string>? beforeReplace = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(content);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }

            beforeReplace?.Invoke(temporary);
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

    private static unsafe StoredFileKind LinuxKind(string path)
    {
        // statx's layout is the same on every Linux architecture, unlike stat's.
        var buffer = stackalloc byte[256];
        try
        {
            if (Statx(AtCurrentDirectory, path, 0, StatxType, buffer) != 0)
            {
                return File.Exists(path) ? StoredFileKind.Regular : StoredFileKind.Missing;
            }
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return StoredFileKind.Regular;
        }

        var type = (ushort)(*(ushort*)(buffer + ModeOffset) & TypeMask);
        return type switch
        {
            RegularType => StoredFileKind.Regular,
            DirectoryType => StoredFileKind.Directory,
            _ => StoredFileKind.Special,
        };
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int directory, string path, int flags, uint mask, byte* buffer);
}
