using Dwell.Engine;

namespace Dwell.App.Match;

/// <summary>The match's scenes by index in its own list: the lobby at 0, the maps at their map numbers.</summary>
internal static class MatchScenes
{
    public const string ListName = "match";
    public const string Lobby = "MatchLobby";
    public const int LobbyIndex = 0;

    public static readonly string[] List = [Lobby, "MatchPaintball", "MatchVillage", "MatchVillage2"];

    /// <summary>Registers the lobby and the maps on a device and declares their list.</summary>
    public static void RegisterAll(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        device.Scenes.Register(Lobby, global::Dwell.App.Scenes.Match.MatchLobbyScene.Build);
        device.Scenes.Register(List[1], global::Dwell.App.Scenes.Match.MatchMapScene.BuildPaintball);
        device.Scenes.Register(List[2], global::Dwell.App.Scenes.Match.MatchMapScene.BuildVillage);
        device.Scenes.Register(List[3], global::Dwell.App.Scenes.Match.MatchMapScene.BuildVillage2);
        device.Scenes.DefineList(ListName, List);
    }

    public static bool InLobby(Device device) => device.Scenes.ActiveScene.Name == Lobby;

    public static void LoadLobby(Device device) => Load(device, LobbyIndex);

    public static void LoadMap(Device device, int map) => Load(device, map);

    private static void Load(Device device, int index)
    {
        if (device.Scenes.ActiveList != ListName)
        {
            device.Scenes.UseList(ListName);
        }

        device.Scenes.LoadScene(index);
    }
}
