using System.Numerics;
using Dwell.App.Content;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Scenes.Cinema;

/// <summary>
/// "CinemaVRWalk": a cinema hall to walk in. Spots on the aisle floor take the viewer there when the gaze rests
/// on them (the keys and the stick walk too); the controls go along, low in front.
/// </summary>
public static class CinemaVRWalkScene
{
    public const float HallWidth = 16f;
    public const float HallDepth = 28f;

    public static void Build(Device device)
    {
        var palette = CinemaPalettes.Hall;
        SceneKit.Lighting(device, palette, sunPitch: 70f);
        SceneKit.Room("Hall", palette, HallWidth, HallDepth, 8f, roof: true);
        SceneKit.Solid("Aisle", PrimitiveMeshes.Cube(), SceneKit.Shade(palette.Wall, 0.55f), new Vector3(0, 0.01f, -1f), new Vector3(1.6f, 0.02f, 24f));
        for (var row = 0; row < 7; row++)
        {
            var z = 4f - (row * 2f);
            foreach (var side in new[] { -1, 1 })
            {
                for (var i = 0; i < 5; i++)
                {
                    Seating.Seat($"Seat {row}.{side}.{i}", new Vector3(side * (1.6f + (i * 0.9f)), 0, z), 0, palette.Wall, SceneKit.Shade(palette.Accent, 0.6f));
                }
            }
        }

        for (var z = -10f; z <= 6f; z += 4f)
        {
            foreach (var x in new[] { -7.85f, 7.85f })
            {
                CinemaRooms.Glow("Wall light", new Vector3(x, 3.2f, z), new Vector3(0.1f, 0.6f, 0.35f), palette.Accent);
            }
        }

        SceneKit.Solid("Stage", PrimitiveMeshes.Cube(), SceneKit.Shade(palette.Wall, 0.7f), new Vector3(0, 0.25f, 12.2f), new Vector3(14f, 0.5f, 2.6f));
        var start = new Vector3(0, 1.6f, -10.5f);
        var rig = CinemaRooms.Viewer(palette, start);
        var walker = rig.Root.AddComponent<CinemaWalker>();
        walker.Bounds = new Vector4(-7.2f, -12.8f, 7.2f, 10.5f);

        var screen = CinemaScreen.Create("Screen", new Vector3(0, 4.4f, 13.7f), 0f, 11f, CinemaRooms.ControlsAt(start, below: 0.7f), start, palette);
        screen.Controls.Transform.SetParent(rig.Root.Transform, worldPositionStays: true);
        CinemaRooms.BackToHub(palette, CinemaRooms.BackAt(start, below: 0.7f), start);
        GameObject.Find("Back panel")!.Transform.SetParent(rig.Root.Transform, worldPositionStays: true);

        foreach (var z in new[] { -10.5f, -6.5f, -2.5f, 1.5f, 6.5f })
        {
            WalkSpot(new Vector3(0, 0.03f, z + 2.6f), new Vector3(0, 1.6f, z), walker);
        }
    }

    /// <summary>A floor disc with a "Walk here" button; the dwell click walks the viewer to <paramref name="standAt"/>.</summary>
    private static void WalkSpot(Vector3 floor, Vector3 standAt, CinemaWalker walker)
    {
        var canvas = UiFactory.CreateWorldCanvas("Walk spot", new Vector2(300, 300), floor, Quat.Euler(90, 0, 0), 0.004f);
        var button = UiFactory.CreateButton("Walk here", canvas.Transform, new Vector2(280, 280), "Walk here", 56);
        button.OnClick.AddListener(walker, w => w.WalkTo(standAt));
    }
}

/// <summary>Moves the viewer's rig: smoothly to a chosen spot, or by the movement keys and stick, inside the hall.</summary>
public sealed class CinemaWalker : Behaviour
{
    /// <summary>The area the rig may stand in: min x, min z, max x, max z.</summary>
    public Vector4 Bounds = new(-5, -5, 5, 5);

    public float Speed = 1.8f;

    private Vector3? _target;

    public bool Walking => _target is not null;

    public void WalkTo(Vector3 position) => _target = Clamp(position);

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var move = new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        if (move.LengthSquared() > 0.01f)
        {
            _target = null;
            var head = Camera.MainOf(Device)?.Transform;
            var forward = head is null ? Vector3.UnitZ : head.Forward with { Y = 0 };
            forward = forward.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(forward);
            var right = new Vector3(forward.Z, 0, -forward.X);
            Transform.Position = Clamp(Transform.Position + (((forward * move.Y) + (right * move.X)) * Speed * dt));
            return;
        }

        if (_target is { } target)
        {
            var to = target - Transform.Position;
            var step = Speed * dt;
            if (to.Length() <= step)
            {
                Transform.Position = target;
                _target = null;
            }
            else
            {
                Transform.Position += Vector3.Normalize(to) * step;
            }
        }
    }

    private Vector3 Clamp(Vector3 p) => new(Math.Clamp(p.X, Bounds.X, Bounds.Z), p.Y, Math.Clamp(p.Z, Bounds.Y, Bounds.W));
}
