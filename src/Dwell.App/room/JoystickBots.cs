using Dwell.App.Bots;
using Dwell.Engine;

namespace Dwell.App.Room;

/// <summary>
/// Alone in the joystick room: when the quick match has found nobody for <see cref="fillAfter"/> seconds, a bot
/// (a headless device in this process) opens the same room and quick-matches, so the room forms; it steers its
/// puck with its own sliders. The waiting screen holds the gaze meanwhile, so this needs no button. The bot
/// goes when the user leaves the room.
/// </summary>
public sealed class JoystickBots : Behaviour
{
    private static readonly string[] Names = ["Bot Puffin", "Bot Stoat", "Bot Plover", "Bot Newt"];

    public ControlScript? control;

    /// <summary>Seconds of waiting alone before a bot joins.</summary>
    public float fillAfter = 3f;

    private readonly List<Device> _added = [];
    private float _waited;

    public IReadOnlyList<Device> Added => _added;

    public void AddBot()
    {
        if (Device.Services.Get<Match.BotClientSource>() is null || control is null || control.connected)
        {
            Log.Warning("Joystick room: no room service for bots on this device, or the room has already formed");
            return;
        }

        var name = $"{Names[_added.Count % Names.Length]} {Device.Random.Range(10, 100)}";
        Log.Info($"Joystick room: nobody came in {fillAfter:0} s, so {name} joins");
        _added.Add(BotHost.Of(Device).Add(name, bot =>
        {
            bot.Scenes.LoadNow(Scenes.SceneNames.JoystickRoom);
            new GameObject("JoystickBot").AddComponent<JoystickBot>();
        }));
    }

    protected override void Update()
    {
        // Bots never fill a room for a bot, and one bot makes the room.
        if (control is not { connected: false, isRoomSetuped: true } || _added.Count > 0 || Device.Services.Get<Match.BotClientSource>() is null)
        {
            return;
        }

        _waited += Time.DeltaTime;
        if (_waited >= fillAfter)
        {
            AddBot();
        }
    }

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
