using System.Security.Cryptography;

namespace Dwell.Platform.Network;

/// <summary>
/// The key agreement when a client connects. The client's connection request carries a fresh P-256 key; the
/// server's acceptance carries a fresh key of its own, its long-term identity key and an ECDSA signature by
/// that identity over both fresh keys, so a client knows it agreed keys with the server it pinned. HKDF-SHA256
/// turns the shared secret into one key per direction.
/// </summary>
internal static class Handshake
{
    /// <summary>An uncompressed P-256 point: 0x04, x, y.</summary>
    public const int PublicKeyBytes = 65;

    public const int SignatureBytes = 64;

    /// <summary>Appended to the connection request: the magic, then the client's fresh key.</summary>
    public const int HelloBytes = 4 + PublicKeyBytes;

    /// <summary>Appended to the acceptance: the server's fresh key, its identity key, the signature.</summary>
    public const int AcceptBytes = PublicKeyBytes + PublicKeyBytes + SignatureBytes;

    private static ReadOnlySpan<byte> Magic => "DWK1"u8;

    private static ReadOnlySpan<byte> SignedLabel => "dwell room handshake 1"u8;

    private static ReadOnlySpan<byte> KeyLabel => "dwell room keys 1"u8;

    public static ECDiffieHellman NewKey() => ECDiffieHellman.Create(ECCurve.NamedCurves.nistP256);

    public static byte[] PublicKey(ECDiffieHellman key) => Point(key.ExportParameters(false).Q);

    public static byte[] PublicKey(ECDsa key) => Point(key.ExportParameters(false).Q);

    public static byte[] Hello(ReadOnlySpan<byte> clientPublic) => [.. Magic, .. clientPublic];

    /// <summary>The client's fresh key when a connection request ends in a hello.</summary>
    public static byte[]? ReadHello(ReadOnlySpan<byte> request)
    {
        if (request.Length < HelloBytes || !request[^HelloBytes..].StartsWith(Magic))
        {
            return null;
        }

        var key = request[^PublicKeyBytes..];
        return key[0] == 4 ? key.ToArray() : null;
    }

    public static byte[] Accept(ReadOnlySpan<byte> clientPublic, ReadOnlySpan<byte> serverPublic, ECDsa identity)
    {
        var identityPublic = PublicKey(identity);
        var signature = identity.SignData(Transcript(clientPublic, serverPublic, identityPublic), HashAlgorithmName.SHA256);
        return [.. serverPublic, .. identityPublic, .. signature];
    }

    /// <summary>Checks an acceptance's signature; returns the server's fresh key and identity key, or null when it does not verify.</summary>
    public static (byte[] ServerPublic, byte[] Identity)? ReadAccept(ReadOnlySpan<byte> accept, ReadOnlySpan<byte> clientPublic)
    {
        if (accept.Length < AcceptBytes)
        {
            return null;
        }

        var tail = accept[^AcceptBytes..];
        var serverPublic = tail[..PublicKeyBytes].ToArray();
        var identity = tail.Slice(PublicKeyBytes, PublicKeyBytes).ToArray();
        var signature = tail[(2 * PublicKeyBytes)..];
        try
        {
            using var verifier = ECDsa.Create(Parameters(identity));
            return verifier.VerifyData(Transcript(clientPublic, serverPublic, identity), signature, HashAlgorithmName.SHA256)
                ? (serverPublic, identity)
                : null;
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    /// <summary>The two directions' keys: client to server, then server to client.</summary>
    public static (byte[] ClientToServer, byte[] ServerToClient) Keys(ECDiffieHellman own, ReadOnlySpan<byte> otherPublic, ReadOnlySpan<byte> clientPublic, ReadOnlySpan<byte> serverPublic)
    {
        using var other = ECDiffieHellman.Create(new ECParameters { Curve = ECCurve.NamedCurves.nistP256, Q = ToPoint(otherPublic) });
        var shared = own.DeriveRawSecretAgreement(other.PublicKey);
        byte[] salt = [.. clientPublic, .. serverPublic];
        var keys = HKDF.DeriveKey(HashAlgorithmName.SHA256, shared, 64, salt, KeyLabel.ToArray());
        CryptographicOperations.ZeroMemory(shared);
        return (keys[..32], keys[32..]);
    }

    private static byte[] Transcript(ReadOnlySpan<byte> clientPublic, ReadOnlySpan<byte> serverPublic, ReadOnlySpan<byte> identity) =>
        [.. SignedLabel, .. clientPublic, .. serverPublic, .. identity];

    private static ECParameters Parameters(byte[] point) => new() { Curve = ECCurve.NamedCurves.nistP256, Q = ToPoint(point) };

    private static ECPoint ToPoint(ReadOnlySpan<byte> point)
    {
        if (point.Length != PublicKeyBytes || point[0] != 4)
        {
            throw new CryptographicException("not an uncompressed P-256 point");
        }

        return new ECPoint { X = point.Slice(1, 32).ToArray(), Y = point.Slice(33, 32).ToArray() };
    }

    private static byte[] Point(ECPoint q) => [4, .. q.X!, .. q.Y!];
}
