using Dwell.App.Scenes;
using Dwell.Engine;
using Dwell.Platform.Games;

namespace Dwell.App.Bots;

/// <summary>
/// The bots of a device: headless devices in the same process, each with its own scene, preferences, clock
/// and games client, stepped at the end of every frame of the device that owns them with that frame's
/// length. They outlive the owner's scene loads and go when removed or when the owner is disposed.
/// </summary>
public sealed class BotHost : DeviceSystem, IDisposable
{
    private readonly List<Device> _bots = [];

    public IReadOnlyList<Device> Bots => _bots;

    public static BotHost Of(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        return device.GetSystem<BotHost>();
    }

    /// <summary>
    /// A new bot named <paramref name="displayName"/> with the app's scenes and a games client of the owner's
    /// service (none when the owner has no <see cref="Match.BotClientSource"/>); <paramref name="setup"/> runs inside it.
    /// </summary>
    public Device Add(string displayName, Action<Device> setup)
    {
        ArgumentException.ThrowIfNullOrEmpty(displayName);
        ArgumentNullException.ThrowIfNull(setup);
        var tag = displayName.Replace(' ', '-');
        var bot = AppDevices.CreateHeadless(tag, Device.Random.Range(1, int.MaxValue), null, new OwnerLogSink(Device, displayName));
        bot.Preferences.SetString(GamesIdentity.DisplayNameKey, displayName);
        SceneCatalog.Register(bot);
        if (Device.Services.Get<Match.BotClientSource>()?.Create(bot) is { } client)
        {
            bot.Services.Set(client);
        }
        _bots.Add(bot);
        try
        {
            using (bot.Enter())
            {
                setup(bot);
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            Device.Log.Error($"Error in BotHost.Add ({displayName})\n{ex.Message}");
        }

        Device.Log.Info($"bot \"{displayName}\" joined this device");
        return bot;
    }

    public void Remove(Device bot)
    {
        ArgumentNullException.ThrowIfNull(bot);
        if (_bots.Remove(bot))
        {
            using (bot.Enter())
            {
                bot.Services.Get<IGamesClient>()?.LeaveRoom();
            }

            bot.Dispose();
        }
    }

    public override void EndOfFrame()
    {
        var dt = Device.Time.UnscaledDeltaTime;
        foreach (var bot in _bots.ToArray())
        {
            try
            {
                bot.Step(dt);
            }
            catch (Exception ex) when (ex is InvalidOperationException or ObjectDisposedException)
            {
                Device.Log.Error($"Error in BotHost.EndOfFrame ({bot.Name})\n{ex.Message}");
                _bots.Remove(bot);
            }
        }
    }

    public void Dispose()
    {
        foreach (var bot in _bots)
        {
            bot.Dispose();
        }

        _bots.Clear();
    }
}
