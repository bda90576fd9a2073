using Dwell.Engine;
using Dwell.Platform.Games;
using Dwell.Platform.Games.Network;

namespace Dwell.App.Match;

/// <summary>How a device makes games clients for its bots: on the same room service it uses itself.</summary>
public sealed class BotClientSource(Func<Device, IGamesClient> create)
{
    /// <summary>A client for the bot's own device, one that accepts invitations without asking.</summary>
    public IGamesClient Create(Device botDevice) => create(botDevice);

    /// <summary>Bots that reach the room server at <paramref name="address"/> over the network, as the window does.</summary>
    public static BotClientSource Network(RoomServerAddress address)
    {
        ArgumentNullException.ThrowIfNull(address);
        return new BotClientSource(d => NetworkGamesClient.Create(d, new NetworkClientOptions
        {
            Host = address.Host,
            Port = address.Port,
            Client = new GamesClientOptions { AutoAcceptInvitations = true },
        }));
    }
}
