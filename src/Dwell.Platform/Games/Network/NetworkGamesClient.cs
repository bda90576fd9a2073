using Dwell.Engine;

namespace Dwell.Platform.Games.Network;

/// <summary>Makes games clients that reach a room server over the network.</summary>
public static class NetworkGamesClient
{
    public static GamesClient Create(Device device, NetworkClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new GamesClient(device, new NetworkRoomTransport(options), options.Client);
    }
}
