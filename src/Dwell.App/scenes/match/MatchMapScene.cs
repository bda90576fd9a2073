using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Gaze;
using Dwell.App.Match;
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Vr;

namespace Dwell.App.Scenes.Match;

/// <summary>
/// The three maps of the match: a paintball arena, a village square and a village street. Each holds cover that
/// blocks shots and the walking grid, spawn points tagged "SpawnPoint" in a fixed order (player n starts at point
/// n, the two teams' first players on opposite sides), gun pickups, targets that break on the third hit, an armoury
/// board beside this player's spawn point, the VR rig with its head, and the local character tagged "orvelMyPlayer".
/// </summary>
public static class MatchMapScene
{
    /// <summary>Spawn points in order: the corners first, diagonally apart, then the sides.</summary>
    public static readonly Vector3[] SpawnPoints =
    [
        new(-8, 0, -8), new(8, 0, 8), new(-8, 0, 8), new(8, 0, -8),
        new(0, 0, -9), new(0, 0, 9), new(-9, 0, 0), new(9, 0, 0),
    ];

    /// <summary>The village square's: its corners are clear of the houses.</summary>
    public static readonly Vector3[] VillageSpawnPoints =
    [
        new(-9, 0, -9), new(9, 0, 9), new(-9, 0, 9), new(9, 0, -9),
        new(0, 0, -9), new(0, 0, 9), new(-9, 0, 0), new(9, 0, 0),
    ];

    /// <summary>The street's: along the street between the two rows of houses.</summary>
    public static readonly Vector3[] StreetSpawnPoints =
    [
        new(-4, 0, -9.5f), new(4, 0, 9.5f), new(-4, 0, 9.5f), new(4, 0, -9.5f),
        new(0, 0, -9.5f), new(0, 0, 9.5f), new(-4, 0, 1.5f), new(4, 0, -1.5f),
    ];

    public const float Half = 11f;

    public static void BuildPaintball(Device device)
    {
        var palette = Palette.Court;
        var map = Ground(device, "Paintball arena", palette);
        Color[] bunkers = [new(0.95f, 0.3f, 0.3f), new(0.3f, 0.6f, 0.95f), new(0.95f, 0.85f, 0.25f)];
        (Vector3 At, Vector3 Size)[] cover =
        [
            (new(0, 0.75f, 0), new(3f, 1.5f, 1f)), (new(-4, 0.6f, -3), new(1.2f, 1.2f, 1.2f)), (new(4, 0.6f, 3), new(1.2f, 1.2f, 1.2f)),
            (new(-4, 0.9f, 4), new(0.8f, 1.8f, 3f)), (new(4, 0.9f, -4), new(0.8f, 1.8f, 3f)), (new(-7, 0.5f, 0), new(1f, 1f, 2.5f)),
            (new(7, 0.5f, 0), new(1f, 1f, 2.5f)), (new(0, 0.6f, -6), new(2.5f, 1.2f, 0.8f)), (new(0, 0.6f, 6), new(2.5f, 1.2f, 0.8f)),
        ];
        for (var i = 0; i < cover.Length; i++)
        {
            Block(map, $"Bunker {i}", bunkers[i % bunkers.Length], cover[i].At, cover[i].Size);
        }

        Finish(map, palette, SpawnPoints, [new(-2.5f, 1.1f, -8.5f), new(2.5f, 1.1f, 8.5f), new(-9.5f, 1.1f, -2f)]);
    }

    public static void BuildVillage(Device device)
    {
        var palette = Palette.Hub;
        var map = Ground(device, "Village square", palette);
        var roof = new Color(0.7f, 0.3f, 0.22f);
        foreach (var (at, size) in new (Vector3, Vector3)[] { (new(-6, 1.5f, -5), new(3.5f, 3f, 3f)), (new(6, 1.5f, 5), new(3.5f, 3f, 3f)), (new(-6, 1.5f, 5.5f), new(3f, 3f, 2.5f)), (new(6, 1.5f, -5.5f), new(3f, 3f, 2.5f)) })
        {
            Block(map, "House", palette.Wall, at, size);
            Block(map, "Roof", roof, at + new Vector3(0, (size.Y / 2f) + 0.3f, 0), new Vector3(size.X + 0.4f, 0.6f, size.Z + 0.4f));
        }

        Block(map, "Well", new Color(0.55f, 0.55f, 0.58f), new(0, 0.5f, 0), new(1.6f, 1f, 1.6f));
        foreach (var at in new Vector3[] { new(-2.5f, 0.45f, -2f), new(2.5f, 0.45f, 2f), new(-1f, 0.45f, 6f), new(1f, 0.45f, -6f) })
        {
            Block(map, "Crate", new Color(0.6f, 0.42f, 0.22f), at, new(0.9f, 0.9f, 0.9f));
        }

        Finish(map, palette, VillageSpawnPoints, [new(-3.5f, 1.1f, -8f), new(3.5f, 1.1f, 8f), new(0f, 1.1f, -2.5f)]);
    }

    public static void BuildVillage2(Device device)
    {
        var palette = Palette.Dusk;
        var map = Ground(device, "Village street", palette);
        for (var i = 0; i < 4; i++)
        {
            var z = -7.5f + (i * 5f);
            Block(map, "House west", SceneKit.Shade(palette.Wall, 1.2f + (0.1f * i)), new(-7.5f, 2f, z), new(4f, 4f, 3.5f));
            Block(map, "House east", SceneKit.Shade(palette.Wall, 1.5f - (0.1f * i)), new(7.5f, 2f, z + 2.5f), new(4f, 4f, 3.5f));
        }

        foreach (var at in new Vector3[] { new(-2f, 0.6f, -4f), new(2f, 0.6f, 4f), new(0f, 0.6f, 0f), new(-2.5f, 0.6f, 6f), new(2.5f, 0.6f, -6f) })
        {
            Block(map, "Cart", new Color(0.5f, 0.35f, 0.2f), at, new(1.8f, 1.2f, 1f));
        }

        Finish(map, palette, StreetSpawnPoints, [new(0f, 1.1f, -10.5f), new(0f, 1.1f, 10.5f), new(-5.2f, 1.1f, 3f)]);
    }

    private static GameObject Ground(Device device, string name, Palette palette)
    {
        SceneKit.Lighting(device, palette);
        var map = new GameObject(name);
        Block(map, "Floor", palette.Floor, new(0, -0.05f, 0), new(2 * Half, 0.1f, 2 * Half), walkable: true);
        foreach (var (at, size) in new (Vector3, Vector3)[]
        {
            (new(0, 1.5f, Half), new(2 * Half, 3f, 0.3f)), (new(0, 1.5f, -Half), new(2 * Half, 3f, 0.3f)),
            (new(Half, 1.5f, 0), new(0.3f, 3f, 2 * Half)), (new(-Half, 1.5f, 0), new(0.3f, 3f, 2 * Half)),
        })
        {
            Block(map, "Wall", SceneKit.Shade(palette.Wall, 0.9f), at, size);
        }

        return map;
    }

    /// <summary>The spawn points, targets, gun pickups, walking grid, the rig and the local character.</summary>
    private static void Finish(GameObject map, Palette palette, Vector3[] spawns, Vector3[] targets)
    {
        for (var i = 0; i < spawns.Length; i++)
        {
            var point = new GameObject($"SpawnPoint {i}") { Tag = MatchTagNames.SpawnPoint };
            point.Transform.Position = spawns[i];
        }

        foreach (var at in targets)
        {
            var target = Block(map, "Target", new Color(0.95f, 0.95f, 0.95f), at, new(0.6f, 0.6f, 0.1f));
            target.AddComponent<Hit>();
        }

        (int Type, Vector3 At)[] pickups = [(MultiplayerController.CHAR_TYPE_RIFLE, new(-5, 0.6f, 0)), (MultiplayerController.CHAR_TYPE_SHORTGUN, new(5, 0.6f, 0)), (MultiplayerController.CHAR_TYPE_SNIPER, new(0, 0.6f, 3))];
        foreach (var (type, at) in pickups)
        {
            var pickup = SceneKit.Solid($"Gun {type}", PrimitiveMeshes.Cube(), MatchCharacterTemplates.Colours(type).Body, at, new(0.5f, 0.25f, 0.8f));
            var trigger = pickup.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            pickup.AddComponent<GunProperties>().characterWithGunTemplate = MatchCharacterTemplates.Local(type, template: true);
            pickup.AddComponent<Showcase.Spin>().spinY = 60f;
        }

        map.AddComponent<NavMeshSurface>().BuildNavMesh();
        Armoury(spawns[Math.Clamp(MultiplayerController.instance?.localGamePlayerNumber ?? 0, 0, spawns.Length - 1)], palette);

        var rig = GazeRig.Create(new Vector3(0, 1.7f, 0));
        rig.Camera.BackgroundColor = palette.Sky;
        rig.Root.Tag = MatchTagNames.ViewerMain;
        rig.Reticle.GameObject.Tag = MatchTagNames.GazePointer;
        if (rig.Camera.GetComponent<VrHead>() is { } cameraHead)
        {
            // The head object below carries the pose, so the character can ride on it.
            cameraHead.Enabled = false;
        }

        rig.Head.GameObject.Tag = MatchTagNames.PlayerHead;
        rig.Head.GameObject.AddComponent<NvrHeadTessa>();
        rig.Head.GameObject.AddComponent<VrCharacterHead>();
        var hud = new GameObject("Hud");
        hud.Transform.SetParent(rig.Camera.Transform, worldPositionStays: false);
        // Low in the view (22 degrees down), under the armoury board whichever of its buttons the gaze is on.
        hud.Transform.LocalPosition = new Vector3(0, -0.49f, 1.2f);
        var words = hud.AddComponent<TextMesh>();
        (words.FontSize, words.CharacterSize, words.Anchor, words.Alignment, words.Color) = (100, 0.035f, TextAnchor.MiddleCenter, TextAlignment.Center, new Color(1f, 1f, 0.92f));
        hud.AddComponent<MatchHud>().text = words;
        var player = MatchCharacterTemplates.Local(MultiplayerController.CHAR_TYPE_PISTOL);
        player.Transform.Position = spawns[0];
    }

    /// <summary>The armoury's last button, which does not go: the way out of the match by gaze.</summary>
    public const string LeaveButton = "Leave the match";

    /// <summary>The guns the armoury board offers, a button each.</summary>
    public static readonly (int Type, string Label)[] ArmouryGuns =
    [
        (MultiplayerController.CHAR_TYPE_RIFLE, "Rifle"), (MultiplayerController.CHAR_TYPE_SHORTGUN, "Shotgun"), (MultiplayerController.CHAR_TYPE_SNIPER, "Sniper"),
    ];

    /// <summary>
    /// A board of guns worked by gaze, standing to the side of the spawn point, out of the view toward the map's
    /// middle: each button switches the character to that gun's armed one and goes once used.
    /// </summary>
    private static void Armoury(Vector3 spawn, Palette palette)
    {
        var inward = new Vector3(-spawn.X, 0, -spawn.Z);
        inward = inward.LengthSquared() > 0.01f ? Vector3.Normalize(inward) : Vector3.UnitZ;
        var eye = spawn + new Vector3(0, 1.6f, 0);
        var at = eye + (Vector3.Transform(inward, Quat.Euler(0, 95, 0)) * 2.6f) - new Vector3(0, 0.1f, 0);
        var rows = ArmouryGuns.Select(gun => (gun.Label, (Action<Button>)(b =>
        {
            var control = b.GameObject.AddComponent<SwitchCharacter>();
            control.characterWithGunTemplate = MatchCharacterTemplates.Local(gun.Type, template: true);
            b.OnClick.AddListener(control, c => c.SwitchCharacter1());
        }))).ToList();
        rows.Add((LeaveButton, b => b.OnClick.AddListener(LeaveTheMatch)));
        SceneKit.Menu("Armoury", "Armoury", at, palette, rows, width: 540, viewer: eye);
    }

    /// <summary>As back does: out of the match's room and to the lobby; a map opened without a match goes there too.</summary>
    private static void LeaveTheMatch()
    {
        if (MultiplayerController.instance is { } match && match.localRoomPlayerNumber != -1)
        {
            match.LeaveRoom();
        }
        else
        {
            MatchScenes.LoadLobby(Device.CurrentOrThrow);
        }
    }

    private static GameObject Block(GameObject map, string name, Color color, Vector3 at, Vector3 size, bool walkable = false)
    {
        var block = SceneKit.Solid(name, PrimitiveMeshes.Cube(), color, at, size, map.Transform);
        block.AddComponent<BoxCollider>();
        var nav = block.AddComponent<NavGeometry>();
        nav.Walkable = walkable;
        return block;
    }
}
