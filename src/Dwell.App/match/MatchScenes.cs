using Dwell.App.Scenes;
using Dwell.Engine;

namespace Dwell.App.Match;

/// <summary>The match's scenes by index in its own list: the lobby at 0, the maps at their map numbers.</summary>
internal static class MatchScenes
{
    public const int LobbyIndex = 0;

    public static bool InLobby(Device device) => device.Scenes.ActiveScene.Name == SceneNames.MatchLobby;

    public static void LoadLobby(Device device) => Load(device, LobbyIndex);

    public static void LoadMap(Device device, int map) => Load(device, map);

    private static void Load(Device device, int index)
    {
        if (device.Scenes.ActiveList != SceneLists.Match)
        {
            device.Scenes.UseList(SceneLists.Match);
        }

        device.Scenes.LoadScene(index);
    }
}
