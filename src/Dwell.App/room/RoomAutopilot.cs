using Dwell.Engine;
using Dwell.Platform.Games;

namespace Dwell.App.Room;

/// <summary>
/// Diagnostics and pictures: the "room-auto" setting makes a shared room open itself once signed in, by
/// quick match ("quick") or with bots ("bots"), as if its button had been clicked.
/// </summary>
public sealed class RoomAutopilot : Behaviour
{
    public const string Setting = "room-auto";

    public string mode = string.Empty;
    private bool _done;

    protected override void Update()
    {
        if (_done || Device.Services.Get<IGamesClient>() is not { IsAuthenticated: true })
        {
            return;
        }

        _done = true;
        switch (mode)
        {
            case "quick":
                OrvelNetworkManager.Current?.OnQuickMatch();
                break;
            case "bots":
                FindObjectOfType<RoomBots>()?.FillWithBots();
                break;
            default:
                Log.Warning($"{Setting}: \"{mode}\" is not quick or bots; the room waits for its buttons");
                break;
        }
    }
}
