using System.Security.Cryptography;
using Dwell.Engine;

namespace Dwell.Platform.Network;

/// <summary>
/// The room server's long-term ECDSA P-256 key, which signs every handshake; clients pin it per address.
/// Kept as a PKCS#8 PEM file readable by its owner only, made on first start; without a file it lives in
/// memory (tests, a server that should not be recognised again).
/// </summary>
public static class ServerIdentity
{
    private const int MaxFileBytes = 16 * 1024;

    public static ECDsa LoadOrCreate(string? path)
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        if (path is null)
        {
            return key;
        }

        string? text;
        try
        {
            text = StoredFile.ReadText(path, MaxFileBytes);
        }
        catch (InvalidDataException ex)
        {
            key.Dispose();
            throw new InvalidDataException($"the server key file {path} is refused: {ex.Message}", ex);
        }

        if (text is not null)
        {
            try
            {
                key.ImportFromPem(text);
                return key;
            }
            catch (Exception ex) when (ex is ArgumentException or CryptographicException)
            {
                key.Dispose();
                throw new InvalidDataException($"the server key file {path} is unreadable ({ex.Message}); clients pinned its key, so it is not replaced", ex);
            }
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        try
        {
            using (var writer = new StreamWriter(new FileStream(temporary, options)))
            {
                writer.Write(key.ExportPkcs8PrivateKeyPem());
            }

            // A rename is whole or nothing: a process racing this one reads a complete key or none.
            File.Move(temporary, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            key.Dispose();
            return LoadOrCreate(path);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }

        return key;
    }

    /// <summary>The fingerprint clients pin: SHA-256 of the public point.</summary>
    public static string Fingerprint(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return KnownServers.Fingerprint(Handshake.PublicKey(key));
    }
}
