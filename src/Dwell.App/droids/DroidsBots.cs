using Dwell.Engine;
using Dwell.Platform.Nearby;
using Dwell.Platform.Nearby.InProcess;
using Dwell.Platform.Nearby.Lan;

namespace Dwell.App.Droids;

/// <summary>
/// The lobby's "Add a bot": a headless device in this process that finds this device's room and joins it, then
/// plays. Bots meet the host over the host's own kind of nearby service (the in-process network when the host
/// is on one, else the local network on this machine). This device steps them every frame; they end when the
/// game is left.
/// </summary>
public sealed class DroidsBots : Behaviour
{
    private static readonly DeviceLocal<BotRunner?> runner = new();

    public static int Count => runner.Value?.Bots.Count ?? 0;

    public void AddBot()
    {
        if (GameManager.Instance?.Room is not { IsLocal: true } room)
        {
            Log.Warning("Create a room first: a bot joins the room this device hosts");
            return;
        }

        if (Device.Services.Get<INearbyConnections>() is not { } nearby)
        {
            Log.Error("Error in AddBot ()\nno nearby connections service on this device");
            return;
        }

        Func<Device, INearbyConnections> make;
        if (Device.Services.Get<InProcessNearbyNetwork>() is { } network)
        {
            make = d => network.CreateClient(d);
        }
        else if (nearby is LanNearbyConnections lan)
        {
            make = d => new LanNearbyConnections(d, lan.Settings with { LocalEndpointId = null });
        }
        else
        {
            Log.Error("Error in AddBot ()\nthis nearby service cannot host bots");
            return;
        }

        var host = runner.Value;
        if (host is null || !host)
        {
            var go = new GameObject("Bots");
            DontDestroyOnLoad(go);
            host = go.AddComponent<BotRunner>();
            runner.Value = host;
        }

        var n = host.Bots.Count + 1;
        var name = "Bot " + n;
        var bot = BotDevices.Create(name, Device.Random.Range(1, int.MaxValue), make, p =>
        {
            p.roomName = room.Name;
            p.avatarIndex = n % 4;
        }, new BotDevices.ForwardProblems(Device.Log));
        host.Bots.Add(bot);
        Log.Info("Added " + name + ": it looks for \"" + room.Name + "\"");
    }

    /// <summary>Steps the bot devices with this device's frame time; ends them when this device leaves the droids game.</summary>
    internal sealed class BotRunner : Behaviour
    {
        public readonly List<Device> Bots = [];
        private bool wasPlaying;

        protected override void Update()
        {
            var playing = GameManager.Instance?.Room is not null;
            var inDroids = Device.Scenes.ActiveList == Scenes.SceneLists.Droids;
            if ((wasPlaying && !playing) || !inDroids)
            {
                Destroy(GameObject);
                return;
            }

            wasPlaying |= playing && GameManager.Showing(Device, GameManager.GameSceneIndex);
            foreach (var bot in Bots)
            {
                bot.Step(Time.UnscaledDeltaTime);
            }
        }

        protected override void OnDestroy()
        {
            foreach (var bot in Bots)
            {
                foreach (var service in new object?[] { bot.Services.Get<INearbyConnections>() })
                {
                    (service as IDisposable)?.Dispose();
                }

                bot.Dispose();
            }

            Bots.Clear();
        }
    }
}
