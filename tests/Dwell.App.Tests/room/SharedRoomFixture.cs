/*
 * Lets a test watch what several devices see of one room. Add builds a TestDevice, connects it to
 * the one InProcessRoomService and loads the scene; after that nothing moves until Pump or
 * PumpUntil is called. Manager, Client and Find then look into a single device. The fixture owns
 * the service and the devices, and disposes of them all.
 */
using Dwell.App.Room;
using Dwell.App.Scenes;
using Dwell.Engine;
using Dwell.Platform.Games;
using Dwell.Platform.Games.InProcess;
using Dwell.Platform.Games.Screens;
using Dwell.Platform.Server;

namespace Dwell.App.Tests.Room;

/// <summary>Devices in one shared-room scene over the in-process room service, stepped together on a manual clock.</summary>
internal sealed class SharedRoomFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public SharedRoomFixture(double fillWindow = 0.2, int seed = 5) =>
        Service = new InProcessRoomService(new RoomServerSettings { NamesFile = null, MatchFillWindowSeconds = fillWindow }, seed);

    public InProcessRoomService Service { get; }

    public List<TestDevice> Devices { get; } = [];

    public TestDevice Add(string displayName, string scene = SceneNames.Player1)
    {
        // Seeds follow the order of adding, 1, 2, 3, so a test that adds devices in the same order
        // gets the same seeds.
        var t = new TestDevice(displayName.Replace(' ', '-'), seed: Devices.Count + 1);
        Devices.Add(t);
        t.Device.Preferences.SetString(GamesIdentity.DisplayNameKey, displayName);
        var client = Service.Install(t.Device);
        GamesScreenViews.Attach(t.Device, client.Screens);
        // Bots get their clients from the same service as the devices, so they can meet in one
        // room.
        t.Device.Services.Set(new Dwell.App.Match.BotClientSource(bot => Service.CreateClient(bot)));
        SceneCatalog.Register(t.Device);
        t.Device.Scenes.LoadNow(scene);
        return t;
    }

    public static OrvelNetworkManager Manager(TestDevice t)
    {
        // Current is static and names no device; entering the device decides whose manager is
        // returned. Find does the same for GameObject.Find.
        using (t.Device.Enter())
        {
            return OrvelNetworkManager.Current!;
        }
    }

    public static IGamesClient Client(TestDevice t) => t.Device.Services.Require<IGamesClient>();

    public static GameObject? Find(TestDevice t, string name)
    {
        using (t.Device.Enter())
        {
            return GameObject.Find(name);
        }
    }

    public void Pump(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // The service moves first, so devices step against its state for this frame.
            Service.Advance(Frame);
            foreach (var t in Devices)
            {
                t.Step(Frame);
            }
        }
    }

    public bool PumpUntil(Func<bool> condition, int maxFrames = 1800)
    {
        // The condition is tested before each frame and once more at the end, so it must have no
        // side effects. 1800 frames are 30 seconds.
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Pump();
        }

        return condition();
    }

    public void Dispose()
    {
        // Devices go in reverse order of adding, and the service last, because their clients
        // depend on it.
        for (var i = Devices.Count - 1; i >= 0; i--)
        {
            Devices[i].Dispose();
        }

        Service.Dispose();
    }
}
