using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Room;
using Dwell.App.Shell;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Scenes.Room;

/// <summary>
/// Turns a shared room into a shared cinema: a screen on the far wall, rows of seats, and controls whose play,
/// pause and stop also run on every other viewer's screen (each plays the video picked on its own device).
/// </summary>
public static class SharedCinema
{
    public const string ScreenName = "Screen";

    /// <summary>The operations peers may run here: the screen's play, pause and stop.</summary>
    public static IReadOnlyList<string> SharedOperations { get; } = ["OnPlay", "OnPause", "OnStop"];

    public static void Add(OrvelNetworkManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var palette = Palette.Dusk;
        var lobbyEye = manager.UICamera!.Transform.Position;
        var controlsAt = lobbyEye + new Vector3(0f, -0.55f, 1.6f);
        var screen = CinemaScreen.Create(ScreenName, new Vector3(0f, 2.5f, 7.75f), 0f, 8f, controlsAt, lobbyEye, palette);
        screen.Controls.Transform.LocalScale *= 0.7f;

        // In the room the controls hang low on the right of the view, wherever one stands.
        var follow = screen.Controls.GameObject.AddComponent<RoomPanelFollow>();
        follow.offset = new Vector3(0.75f, -1.05f, 0.55f);

        // The lobby's sign stands between the viewer and the screen: it gives way while a video shows.
        if (manager.showhideCanvas?.Transform.Find(SharedRoomScene.SignName) is { } sign)
        {
            var hide = screen.Root.AddComponent<HideWhileShowing>();
            hide.screen = screen.Movie;
            hide.target = sign.GameObject;
        }

        var picker = screen.Picker;
        foreach (var (button, operation) in new[] { (CinemaScreen.PlayButton, "OnPlay"), (CinemaScreen.PauseButton, "OnPause"), (CinemaScreen.StopButton, "OnStop") })
        {
            var b = screen.Controls.GetComponentsInChildren<Button>().Single(x => x.Name == button);
            b.OnClick.AddListener(manager, m => m.SendMethodName(operation));
        }

        manager.AddPeerOperation("OnPlay", picker.OnPlay);
        manager.AddPeerOperation("OnPause", picker.OnPause);
        manager.AddPeerOperation("OnStop", picker.OnStop);

        for (var row = 0; row < 3; row++)
        {
            for (var i = -3; i <= 3; i++)
            {
                Seating.Seat($"Seat {row}.{i}", new Vector3(i * 0.8f, 0f, 1.5f - (row * 1.6f)), 0f, SceneKit.Shade(palette.Accent, 0.55f), SceneKit.Shade(palette.Wall, 0.5f));
            }
        }

        // Viewers stand behind the rows, facing the screen, rather than in a ring.
        for (var p = 0; p < manager.spawnPosition.Length; p++)
        {
            manager.spawnPosition[p].Position = new Vector3(((p % 3) - 1) * 1.4f, 0.02f, -3f - ((p / 3) * 1.2f));
            manager.spawnPosition[p].Rotation = Quaternion.Identity;
        }
    }
}
