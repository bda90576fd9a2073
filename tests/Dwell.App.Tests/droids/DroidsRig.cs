/*
 * Creates headless devices that share one in-process network and steps them together, so
 * multiplayer droids tests run in a single process on simulated time. A test gets devices from
 * Add, Alone or Game, advances them with RunAll or RunUntil, and reads or changes a device's
 * objects inside In, which makes that device current. The rig keeps the devices it made and
 * disposes them at the end, so callers should not dispose them.
 */
using System.Numerics;
using Dwell.App.Droids;
using Dwell.App.Scenes;
using Dwell.App.Scenes.Droids;
using Dwell.Engine;
using Dwell.Platform.Nearby.InProcess;

namespace Dwell.App.Tests.Droids;

/// <summary>Devices for droids tests: the app's scenes, an in-process nearby network, a captured log per device.</summary>
internal sealed class DroidsRig : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly List<(Device Device, CaptureLogSink Log)> _devices = [];

    /// <summary>
    /// Shared by the devices of one rig, which is how they find one another; devices of separate
    /// rigs have separate networks.
    /// </summary>
    public InProcessNearbyNetwork Network { get; } = new();

    public (Device Device, CaptureLogSink Log) Add(string name, int seed)
    {
        var log = new CaptureLogSink();
        var device = AppDevices.CreateHeadless(name, seed, null, log);
        SceneCatalog.Register(device);
        // The nearby service is set before a scene is loaded, so scene objects that look it up
        // find this in-process client.
        device.Services.Set<Dwell.Platform.Nearby.INearbyConnections>(Network.CreateClient(device));
        device.Services.Set(Network);
        _devices.Add((device, log));
        return (device, log);
    }

    /// <summary>A device playing alone in the game scene, its bot off: the test moves the droid.</summary>
    public (Device Device, CaptureLogSink Log) Alone(int seed = 3)
    {
        var d = Add("alone", seed);
        d.Device.Scenes.LoadNow(SceneNames.DroidsGame);
        d.Device.Run(2, Frame);
        return d;
    }

    /// <summary>A host and joiners that met through the menus (the lobby path) and play level 1; bots steer unless stopped.</summary>
    public List<(Device Device, CaptureLogSink Log)> Game(int joiners, bool bots = false)
    {
        var all = new List<(Device Device, CaptureLogSink Log)>();
        // Runs joiners + 1 times: index 0 is the host and the rest are joiners. The seeds are 11,
        // 42, 73 and so on, so the devices do not share a random sequence.
        for (var i = 0; i <= joiners; i++)
        {
            var isHost = i == 0;
            var log = new CaptureLogSink();
            var device = BotDevices.Create(isHost ? "host" : "joiner" + i, 11 + (i * 31), d => Network.CreateClient(d), p =>
            {
                p.host = isHost;
                p.roomName = "Test den";
                p.expectedJoiners = joiners;
            }, log);
            device.Services.Set(Network);
            _devices.Add((device, log));
            all.Add((device, log));
            if (!bots)
            {
                using (device.Enter())
                {
                    // The search covers the current device's objects, so it has to happen inside
                    // Enter; the bot is switched off before the device takes part in the shared
                    // stepping below.
                    EngineObject.FindObjectOfType<DroidsBot>()!.Enabled = false;
                }
            }
        }

        // Reaching level 1 is not enough, as the level may not be built yet; a non-empty digest on
        // all devices shows that it is. Meeting takes up to 30 simulated seconds, then half a
        // second more lets things settle.
        RunUntil(all.Select(d => d.Device), () => all.All(d => In(d.Device, () => GameManager.Instance?.Level == 1 && GameManager.Instance.LevelManager!.LevelDigest.Length > 0)), 30f);
        RunAll(all.Select(d => d.Device), 0.5f);
        return all;
    }

    /// <summary>
    /// Steps the devices in turn, one frame each per round, so none gets more than a frame ahead;
    /// 0.5 seconds is about 30 rounds.
    /// </summary>
    public static void RunAll(IEnumerable<Device> devices, float seconds)
    {
        var list = devices.ToList();
        for (var t = 0f; t < seconds; t += Frame)
        {
            foreach (var d in list)
            {
                d.Step(Frame);
            }
        }
    }

    /// <summary>
    /// The condition is tested before each round, so one that already holds costs no frame. Running
    /// out of simulated time fails the test instead of returning.
    /// </summary>
    public static void RunUntil(IEnumerable<Device> devices, Func<bool> done, float limit)
    {
        var list = devices.ToList();
        for (var t = 0f; t < limit; t += Frame)
        {
            if (done())
            {
                return;
            }

            foreach (var d in list)
            {
                d.Step(Frame);
            }
        }

        Assert.Fail($"not done within {limit} simulated seconds");
    }

    /// <summary>
    /// The using block leaves the device again even when the delegate throws, so a failed assertion
    /// does not leave the wrong device current.
    /// </summary>
    public static T In<T>(Device device, Func<T> read)
    {
        using (device.Enter())
        {
            return read();
        }
    }

    public static void In(Device device, Action act)
    {
        using (device.Enter())
        {
            act();
        }
    }

    /// <summary>A board object of a set at a cell, made from the level builder's own template.</summary>
    public static GameObject Place(LevelManager levels, string tileSet, int variant, Vector3 cell)
    {
        // The name is derived from the set and cell in the level builder's own way, so code that
        // finds objects by name can find this one.
        var made = levels.CreateItem(new ItemState { enabled = true, name = LevelManager.ObjectName(tileSet, cell), tileSetName = tileSet, prefabIndex = variant, Position = cell })!;
        return made;
    }

    /// <summary>
    /// Switches off the tagged objects of the current device, so call it within In. They are
    /// deactivated and not destroyed, and the lookup must be repeated per tag.
    /// </summary>
    public static void ClearLevel()
    {
        foreach (var tag in new[] { "enemy", "powerup", "gem", "deadly" })
        {
            foreach (var go in GameObject.FindGameObjectsWithTag(tag))
            {
                go.SetActive(false);
            }
        }

        _ = DroidsTemplates.BlockingLayer;
    }

    public void Dispose()
    {
        foreach (var (device, _) in _devices)
        {
            device.Dispose();
        }
    }
}
