using Dwell.Engine;
using Dwell.Platform.Games;

namespace Dwell.App.Match;

/// <summary>How a device makes games clients for its bots: on the same room service it uses itself.</summary>
public sealed class BotClientSource(Func<Device, IGamesClient> create)
{
    /// <summary>A client for the bot's own device, one that accepts invitations without asking.</summary>
    public IGamesClient Create(Device botDevice) => create(botDevice);
}
