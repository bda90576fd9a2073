using Dwell.Engine;
using Dwell.Platform.Games.Network;
using Dwell.Platform.Server;

namespace Dwell.Platform.Games;

/// <summary>
/// How the app gives a device its games client: the room server at the configured address (the
/// DWELL_ROOM_SERVER setting, default 127.0.0.1:7770), started embedded on loopback when none answers there.
/// </summary>
public static class GamesServices
{
    /// <summary>
    /// Sets a network games client as the device's <see cref="IGamesClient"/>, its screens drawn in the VR view. Returns the embedded server
    /// when this call started one (the caller stops it at exit), otherwise null.
    /// </summary>
    public static RoomServer? Install(Device device, RoomServerAddress? address = null, ServerLog? serverLog = null, string? namesFile = null)
    {
        ArgumentNullException.ThrowIfNull(device);
        address ??= RoomServerAddress.FromEnvironment();
        serverLog ??= new ServerLog((level, line) => device.Log.Write(level, $"[room server] {line}"));
        RoomServer? embedded = null;
        try
        {
            embedded = EmbeddedRoomServer.EnsureRunning(
                address.Host,
                address.Port,
                new RoomServerSettings
                {
                    HttpPort = address.Port == 65535 ? 0 : address.Port + 1,
                    NamesFile = namesFile ?? RoomServerSettings.DefaultNamesFile(),

                    // The app's own files; a caller that names its names file (tests) keeps keys and pins in memory.
                    IdentityKeyFile = namesFile is null ? RoomServerSettings.DefaultIdentityKeyFile() : null,
                },
                serverLog);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // Signing in will fail with its own message; the app goes on without rooms.
            device.Log.Error($"Error in GamesServices.Install ()\n{ex.Message}");
        }

        var client = NetworkGamesClient.Create(device, new NetworkClientOptions
        {
            Host = address.Host,
            Port = address.Port,
            KnownServersFile = namesFile is null ? NetworkClientOptions.DefaultKnownServersFile() : null,
        });
        device.Services.Set<IGamesClient>(client);
        Screens.GamesScreenViews.Attach(device, client.Screens);
        return embedded;
    }
}
