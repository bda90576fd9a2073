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

        if (!SecretFile.TryCreate(path, key.ExportPkcs8PrivateKeyPem()))
        {
            key.Dispose();
            return LoadOrCreate(path);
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
