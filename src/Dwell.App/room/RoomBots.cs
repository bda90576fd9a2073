using Dwell.App.Bots;
using Dwell.Engine;
using Dwell.Platform.Games;

namespace Dwell.App.Room;

/// <summary>
/// "Fill with bots": starts as many bots as the room needs opponents, each a headless device that opens the
/// same scene, quick-matches like a player and walks its avatar round the room; then this device
/// quick-matches too, so the room forms with them.
/// </summary>
public sealed class RoomBots : Behaviour
{
    public string sceneName = string.Empty;
    private static readonly string[] Names = ["Bot Otter", "Bot Heron", "Bot Badger", "Bot Wren", "Bot Marten", "Bot Finch", "Bot Vole", "Bot Lark"];

    private readonly List<Device> _added = [];

    public void FillWithBots()
    {
        var manager = OrvelNetworkManager.Current;
        if (manager is null || Device.Services.Get<Match.BotClientSource>() is null)
        {
            Log.Warning("Fill with bots: no room service for bots on this device");
            return;
        }

        var host = BotHost.Of(Device);
        var wanted = (int)manager.minPlayers;
        for (var i = 0; i < wanted; i++)
        {
            var name = $"{Names[(host.Bots.Count + i) % Names.Length]} {Device.Random.Range(10, 100)}";
            _added.Add(host.Add(name, bot =>
            {
                // Each bot wears a model of its own choosing, so they are told apart.
                bot.Preferences.SetInt(OrvelNetworkManager.ElementInUseKey, bot.Random.Range(0, manager.spawnTemplates.Length));
                bot.Scenes.LoadNow(sceneName);
                new GameObject("RoomBot").AddComponent<RoomBot>();
            }));
        }

        manager.OnQuickMatch();
    }

    /// <summary>The bots came for this room: when the user leaves it, they go too.</summary>
    protected override void OnDestroy()
    {
        var host = BotHost.Of(Device);
        foreach (var bot in _added)
        {
            host.Remove(bot);
        }

        _added.Clear();
    }
}
