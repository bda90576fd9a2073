using Dwell.App.Scenes;
using Dwell.Engine;
using Dwell.Platform.Nearby;

namespace Dwell.App.Droids;

/// <summary>Headless devices that play the droids game through its menu, for one person to play with and for simulations.</summary>
public static class BotDevices
{
    /// <summary>
    /// A device with the app's scenes, the nearby service <paramref name="nearby"/> makes for it, a
    /// <see cref="BotPilot"/> set up by <paramref name="configure"/>, opened at the droids menu.
    /// </summary>
    public static Device Create(string name, int seed, Func<Device, INearbyConnections> nearby, Action<BotPilot> configure, params ILogSink[] sinks)
    {
        ArgumentNullException.ThrowIfNull(nearby);
        ArgumentNullException.ThrowIfNull(configure);
        var device = AppDevices.CreateHeadless(name, seed, null, sinks);
        SceneCatalog.Register(device);
        using (device.Enter())
        {
            device.Services.Set(nearby(device));
            var go = new GameObject("Bot " + name);
            go.SetActive(false);
            var pilot = go.AddComponent<BotPilot>();
            pilot.playerName = name;
            pilot.avatarIndex = Math.Abs(seed) % 4;
            configure(pilot);
            go.SetActive(true);
        }

        device.Scenes.LoadNow(SceneNames.DroidsMenu);
        return device;
    }

    /// <summary>Forwards a bot's warnings and errors to another device's log, tagged with the bot's name.</summary>
    public sealed class ForwardProblems(DeviceLog target) : ILogSink
    {
        public void Write(in LogLine line)
        {
            if (line.Level != LogLevel.Info)
            {
                var text = "[" + line.DeviceTag + "] " + line.Message;
                if (line.Level == LogLevel.Error)
                {
                    target.Error(text);
                }
                else
                {
                    target.Warning(text);
                }
            }
        }
    }
}
