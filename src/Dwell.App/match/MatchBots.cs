using Dwell.Engine;
using Dwell.Platform.Games;

namespace Dwell.App.Match;

/// <summary>
/// The bots of a device: headless devices in this process, each with its own games client on the same room
/// service, stepped right after the owner's behaviours every frame. They live while the owner stays in the match
/// (its lobby and maps) and sign out when it leaves, so no other experience lists them as players.
/// </summary>
public sealed class MatchBots : DeviceSystem, IDisposable
{
    public const int MaxBots = 7;

    private static readonly string[] s_names = ["Ada", "Bram", "Cleo", "Dario", "Edda", "Fynn", "Greta", "Hugo", "Iris", "Juno"];

    private readonly List<Bot> _bots = [];
    private int _firstName = -1;

    public int Count => _bots.Count;

    public IEnumerable<string> Names => _bots.Select(b => b.Name);

    public IReadOnlyList<Device> Devices => _bots.Select(b => b.Device).ToList();

    public static MatchBots Of(Device device) => device.GetSystem<MatchBots>();

    public static MatchBots? Find(Device device) => device.FindSystem<MatchBots>();

    /// <summary>Adds a bot that signs in and accepts the next invitation; null (with the reason logged) when none can be made.</summary>
    public MatchBot? AddBot(MatchBot.Role role = MatchBot.Role.Guest)
    {
        if (_bots.Count >= MaxBots)
        {
            MatchLog.SLogWarning($"Error in AddBot ()\nno more than {MaxBots} bots");
            return null;
        }

        if (Device.Services.Get<BotClientSource>() is not { } source)
        {
            MatchLog.SLogError("Error in AddBot ()\nthis device cannot make games clients for bots");
            return null;
        }

        _firstName = _firstName < 0 ? Device.Random.Range(0, s_names.Length) : _firstName;
        var name = $"Bot {s_names[(_firstName + _bots.Count) % s_names.Length]} {Device.Random.Range(10, 100)}";
        var device = new Device(new DeviceOptions { Name = name, Seed = Device.Random.Range(1, int.MaxValue), LogTag = name, LogSinks = [] });
        device.Preferences.SetString(GamesIdentity.DisplayNameKey, name);
        device.Services.Set(source);
        device.Services.Set(source.Create(device));
        MatchBot brain;
        using (device.Enter())
        {
            Scenes.SceneCatalog.Register(device);
            brain = MatchBot.Create(device, role);
        }

        _bots.Add(new Bot(name, device, brain));
        MatchLog.SLog($"bot \"{name}\" added; it accepts the next invitation");
        return brain;
    }

    public override void Update()
    {
        var dt = Device.Time.UnscaledDeltaTime;
        foreach (var bot in _bots)
        {
            try
            {
                bot.Device.Step(dt);
            }
            catch (Exception e)
            {
                Device.Log.Error($"Error in MatchBots.Update ()\nbot {bot.Name}: {e.Message}");
            }
        }
    }

    public void Dispose()
    {
        foreach (var bot in _bots)
        {
            bot.Device.Dispose();
        }

        _bots.Clear();
    }

    protected override void Attached()
    {
        Device.Services.Set(this);
        Device.Scenes.SceneLoaded += LeaveWithTheMatch;
    }

    private void LeaveWithTheMatch(Scene scene)
    {
        if (_bots.Count == 0 || Scenes.SceneCatalog.Find(scene.Name)?.List == Scenes.SceneLists.Match)
        {
            return;
        }

        MatchLog.SLog($"the match was left: bots {string.Join(", ", Names)} signed out");
        Dispose();
    }

    private sealed record Bot(string Name, Device Device, MatchBot Brain);
}
