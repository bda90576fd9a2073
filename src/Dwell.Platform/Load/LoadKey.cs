using System.Security.Cryptography;
using Dwell.Engine;
using Dwell.Platform.Network;

namespace Dwell.Platform.Load;

/// <summary>
/// The key the load clients' secrets come from, kept in a file readable by its owner only, so that every run
/// signs in as the same "Load N" names: the server's names file holds each once, and no run needs new names.
/// </summary>
public static class LoadKey
{
    private const int KeyBytes = 32;

    public static string DefaultFile() => Path.Combine(DwellPaths.DataFolder, "load-key");

    /// <summary>Reads the key, making it on first use; a file that is not a key is refused with its name.</summary>
    public static byte[] LoadOrCreate(string path)
    {
        var text = StoredFile.ReadText(path, 1024);
        if (text is not null)
        {
            try
            {
                var key = Convert.FromBase64String(text.Trim());
                if (key.Length == KeyBytes)
                {
                    return key;
                }
            }
            catch (FormatException)
            {
                // Refused below.
            }

            throw new InvalidDataException($"the load key file {path} is not a key; remove it to make a new one");
        }

        var fresh = RandomNumberGenerator.GetBytes(KeyBytes);
        if (!SecretFile.TryCreate(path, Convert.ToBase64String(fresh)))
        {
            // Another run made it first: use that one.
            return LoadOrCreate(path);
        }

        return fresh;
    }
}
