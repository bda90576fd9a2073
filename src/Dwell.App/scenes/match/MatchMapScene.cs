using System.Numerics;
using Dwell.App.Content;
using Dwell.Engine;

namespace Dwell.App.Scenes.Match;

/// <summary>The three maps of the match: a paintball arena, a village square and a village street.</summary>
public static class MatchMapScene
{
    public const string SpawnPointTag = "SpawnPoint";

    /// <summary>Spawn points in a fixed order, the same on every device: player n starts at point n.</summary>
    public static readonly Vector3[] SpawnPoints =
    [
        new(-6, 0, -6), new(6, 0, 6), new(-6, 0, 6), new(6, 0, -6),
        new(0, 0, -8), new(0, 0, 8), new(-8, 0, 0), new(8, 0, 0),
    ];

    public static void BuildPaintball(Device device) => Build(device, "Paintball arena", Palette.Court);

    public static void BuildVillage(Device device) => Build(device, "Village", Palette.Hub);

    public static void BuildVillage2(Device device) => Build(device, "Second village", Palette.Dusk);

    private static void Build(Device device, string name, Palette palette)
    {
        SceneKit.Lighting(device, palette);
        SceneKit.Room(name, palette, 20, 20, 4f);
        for (var i = 0; i < SpawnPoints.Length; i++)
        {
            var point = new GameObject($"SpawnPoint {i}") { Tag = SpawnPointTag };
            point.Transform.Position = SpawnPoints[i];
        }

        var rig = SceneKit.Viewer(palette, new Vector3(0, 1.6f, 0));
        rig.Root.Tag = "ViewerMain";
        rig.Head.GameObject.Tag = "PlayerHead";
    }
}
