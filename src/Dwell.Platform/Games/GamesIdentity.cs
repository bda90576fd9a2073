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

    /// <summary>Set (1) while the display name is one the program generated rather than one the user chose.</summary>
    public const string GeneratedNameKey = "dwell.games.displayNameGenerated";
    public const int SecretLength = 32;

    private static readonly string[] Adjectives =
    [
        "Brave", "Calm", "Clever", "Eager", "Gentle", "Happy", "Jolly", "Keen", "Lucky", "Merry",
        "Nimble", "Proud", "Quick", "Quiet", "Swift", "Witty", "Bold", "Bright", "Cosy", "Sunny",
    ];

    private static readonly string[] Animals =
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

        return GenerateDisplayName(device);
    }

    /// <summary>Whether the stored display name was generated, so that the program may pick another when it is taken.</summary>
    public static bool IsGenerated(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        return device.Preferences.GetInt(GeneratedNameKey) == 1;
    }

    /// <summary>
    /// Stores a fresh generated name. It comes from the cryptographic source, not the device's seeded one:
    /// profiles created at the same moment have the same seed, and must not get the same name.
    /// </summary>
    public static string GenerateDisplayName(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var name = FriendlyName(RandomNumberGenerator.GetInt32);
        device.Preferences.SetString(DisplayNameKey, name);
        device.Preferences.SetInt(GeneratedNameKey, 1);
        device.Preferences.Save();
        return name;
    }

    /// <summary>Stores the name the user chose.</summary>
    public static void SetDisplayName(Device device, string name)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(name);
        name = RoomLimits.NormaliseDisplayName(name);
        if (!RoomLimits.IsValidDisplayName(name, out var reason))
        {
            throw new ArgumentException($"display name refused: {reason}", nameof(name));
        }

        device.Preferences.SetString(DisplayNameKey, name);
        device.Preferences.DeleteKey(GeneratedNameKey);
        device.Preferences.Save();
    }

    /// <summary>Takes the name the service signed in under (it may have normalised it), keeping whether it was generated.</summary>
    internal static void AdoptSignedInName(Device device, string name)
    {
        device.Preferences.SetString(DisplayNameKey, name);
        device.Preferences.Save();
    }

    /// <summary>The installation's secret, made from a cryptographic random source on first use.</summary>
    public static byte[] GetSecret(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (device.Preferences.HasKey(SecretKey))
        {
            var stored = device.Preferences.GetString(SecretKey);
            var bytes = new byte[SecretLength];
            if (Convert.TryFromBase64String(stored, bytes, out var length) && length == SecretLength)
            {
                return bytes;
            }

            // The names bound to the old secret are locked out without it: keep the file for the user to mend.
            device.Preferences.KeepAside($"the stored sign-in secret \"{SecretKey}\" is not {SecretLength} bytes of base64 text; a new secret is made and the names bound to the old one will refuse it");
        }

        var secret = RandomNumberGenerator.GetBytes(SecretLength);
        device.Preferences.SetString(SecretKey, Convert.ToBase64String(secret));
        device.Preferences.Save();
        return secret;
    }

    public static string FriendlyName(RandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return FriendlyName(random.Range);
    }

    /// <summary>A name from a source of whole numbers in [min, max).</summary>
    private static string FriendlyName(Func<int, int, int> range)
    {
        var adjective = Adjectives[range(0, Adjectives.Length)];
        var animal = Animals[range(0, Animals.Length)];
        return $"{adjective} {animal} {range(10, 100)}";
    }
}
