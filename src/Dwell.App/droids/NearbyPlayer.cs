using Dwell.Engine;
using Dwell.Platform.Nearby;

namespace Dwell.App.Droids;

/// <summary>One device as the nearby room layer sees it: its installation's id, its connection and its name.</summary>
public sealed class NearbyPlayer
{
    /// <summary>The endpoint id of this device itself.</summary>
    public const string LocalEndpoint = "_LOCAL_ENDPOINT_";

    /// <summary>The stored preference that keeps this installation's device id.</summary>
    public const string DeviceIdKey = "_NearbyLocalDeviceID_";

    private static readonly DeviceLocal<Dictionary<string, NearbyPlayer>> allPlayers = new(() => new(StringComparer.Ordinal));
    private static readonly DeviceLocal<string?> localDeviceId = new();

    private readonly string? deviceId;
    private readonly string endpointId;
    private readonly string name;

    /// <summary>The local player, entered in the registry under this device's id (replacing an earlier entry).</summary>
    public NearbyPlayer(string name)
    {
        if (Device.CurrentOrThrow.Services.Get<INearbyConnections>() is null)
        {
            Log.Info("Whoa!!! Nearby is null!");
        }

        this.name = name ?? string.Empty;
        deviceId = LocalDeviceId;
        endpointId = LocalEndpoint;
        allPlayers.Value[deviceId] = this;
        Log.Info("Creating local player " + this.name + "@" + deviceId + ":" + endpointId);
    }

    /// <summary>A remote player or a room's address; registered only when it has a device id.</summary>
    public NearbyPlayer(string? deviceId, string endpointId, string name)
    {
        Log.Info("Creating player " + name + "@" + deviceId + ":" + endpointId);
        this.deviceId = deviceId;
        this.endpointId = endpointId ?? string.Empty;
        this.name = name ?? string.Empty;
        if (string.IsNullOrEmpty(deviceId))
        {
            Log.Info("Skipping registering player: " + endpointId + " (" + name + ") with null device ID");
            return;
        }

        allPlayers.Value[deviceId] = this;
    }

    /// <summary>This installation's id: read from the stored preferences, created (and saved at once) when missing.</summary>
    public static string LocalDeviceId
    {
        get
        {
            var stored = Prefs.GetString(DeviceIdKey, string.Empty);
            if (string.IsNullOrEmpty(stored))
            {
                Span<byte> bytes = stackalloc byte[16];
                Device.CurrentOrThrow.Random.NextBytes(bytes);

                // A version 4 (random) identifier, drawn from the device's seedable source.
                bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40);
                bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
                stored = new Guid(bytes).ToString("D");
                Prefs.SetString(DeviceIdKey, stored);
                Prefs.Save();
            }

            localDeviceId.Value = stored;
            return stored;
        }
    }

    public string? DeviceId => deviceId;

    public string EndpointId => endpointId;

    public string Name => name;

    public bool IsLocal => string.Equals(deviceId, LocalDeviceId, StringComparison.Ordinal);

    /// <summary>Every registered player, in registration order.</summary>
    public static IReadOnlyCollection<NearbyPlayer> AllPlayers => allPlayers.Value.Values;

    public static NearbyPlayer? FindByEndpointId(string? endpointId)
    {
        foreach (var player in allPlayers.Value.Values)
        {
            if (string.Equals(player.endpointId, endpointId, StringComparison.Ordinal))
            {
                return player;
            }
        }

        return null;
    }

    public static NearbyPlayer? FindByDeviceId(string? deviceId) =>
        deviceId is not null && allPlayers.Value.TryGetValue(deviceId, out var player) ? player : null;

    public override string ToString() => name + "@" + deviceId + ":" + endpointId;
}
