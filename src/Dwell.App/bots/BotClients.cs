using Dwell.Engine;
using Dwell.Platform.Games;

namespace Dwell.App.Bots;

/// <summary>
/// How a device's bots reach the room service the device itself uses: the window gives them network clients
/// of the same room server, tests give them clients of the in-process service.
/// </summary>
public sealed class BotClients(Func<Device, IGamesClient> create)
{
    public IGamesClient Create(Device bot)
    {
        ArgumentNullException.ThrowIfNull(bot);
        var client = create(bot);
        bot.Services.Set(client);
        return client;
    }
}
