using System.Security.Cryptography;
using Dwell.Engine;

namespace Dwell.Platform.Games;

/// <summary>
/// The installation's sign-in identity, kept in the device's stored preferences: the display name (first
/// run: a generated friendly name) and a random secret that proves to the service that the name is ours.
/// The secret is never logged or shown.
/// </summary>
public static class GamesIdentity
{
    public const string DisplayNameKey = "dwell.games.displayName";
    public const string SecretKey = "dwell.games.secret";
    public const int SecretLength = 32;

    private static readonly string[] s_adjectives =
    [
        "Brave", "Calm", "Clever", "Eager", "Gentle", "Happy", "Jolly", "Keen", "Lucky", "Merry",
        "Nimble", "Proud", "Quick", "Quiet", "Swift", "Witty", "Bold", "Bright", "Cosy", "Sunny",
    ];

    private static readonly string[] s_animals =
    [
        "Otter", "Falcon", "Badger", "Heron", "Lynx", "Panda", "Fox", "Koala", "Owl", "Tiger",
        "Gecko", "Moose", "Raven", "Seal", "Wombat", "Yak", "Puffin", "Bison", "Lemur", "Ibis",
    ];

    /// <summary>The stored display name, generating and storing a friendly one on first use.</summary>
    public static string GetDisplayName(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var stored = device.Preferences.GetString(DisplayNameKey);
        if (RoomLimits.IsValidDisplayName(stored, out _))
        {
            return stored;
        }

        var name = FriendlyName(device.Random);
        device.Preferences.SetString(DisplayNameKey, name);
        device.Preferences.Save();
        return name;
    }

    public static void SetDisplayName(Device device, string name)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (!RoomLimits.IsValidDisplayName(name, out var reason))
        {
            throw new ArgumentException($"display name refused: {reason}", nameof(name));
        }

        device.Preferences.SetString(DisplayNameKey, name);
        device.Preferences.Save();
    }

    /// <summary>The installation's secret, made from a cryptographic random source on first use.</summary>
    public static byte[] GetSecret(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var stored = device.Preferences.GetString(SecretKey);
        if (stored.Length > 0)
        {
            try
            {
                var bytes = Convert.FromBase64String(stored);
                if (bytes.Length == SecretLength)
                {
                    return bytes;
                }
            }
            catch (FormatException)
            {
                // Unreadable: replaced below, which only costs the names bound to the old secret.
            }

            device.Log.Warning("Error in GamesIdentity.GetSecret ()\nthe stored secret is unreadable; a new one is made");
        }

        var secret = RandomNumberGenerator.GetBytes(SecretLength);
        device.Preferences.SetString(SecretKey, Convert.ToBase64String(secret));
        device.Preferences.Save();
        return secret;
    }

    public static string FriendlyName(RandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var adjective = s_adjectives[random.Range(0, s_adjectives.Length)];
        var animal = s_animals[random.Range(0, s_animals.Length)];
        return $"{adjective} {animal} {random.Range(10, 100)}";
    }
}
