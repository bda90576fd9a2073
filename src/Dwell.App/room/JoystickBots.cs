using Dwell.App.Bots;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Room;

/// <summary>
/// "Add a bot" in the joystick room: a headless device opens the same room, quick-matches as a player does and
/// steers its puck with its own sliders. The button greys once this device's room is connected (a new bot
/// could not join it), and the bots go when the user leaves the room.
/// </summary>
public sealed class JoystickBots : Behaviour
{
    private static readonly string[] Names = ["Bot Puffin", "Bot Stoat", "Bot Plover", "Bot Newt"];

    public ControlScript? control;
    public Button? addButton;

    private readonly List<Device> _added = [];

    public IReadOnlyList<Device> Added => _added;

    public void AddBot()
    {
        if (Device.Services.Get<Match.BotClientSource>() is null || control is null || control.connected)
        {
            Log.Warning("Add a bot: no room service for bots on this device, or the room has already formed");
            return;
        }

        var name = $"{Names[_added.Count % Names.Length]} {Device.Random.Range(10, 100)}";
        _added.Add(BotHost.Of(Device).Add(name, bot =>
        {
            bot.Scenes.LoadNow(Scenes.SceneNames.JoystickRoom);
            new GameObject("JoystickBot").AddComponent<JoystickBot>();
        }));
    }

    protected override void Update()
    {
        if (addButton is not null && control is not null)
        {
            addButton.Interactable = !control.connected;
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
