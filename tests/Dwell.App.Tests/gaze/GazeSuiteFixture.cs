using System.Numerics;
using Dwell.App.Gaze;
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Vr;

namespace Dwell.App.Tests.Gaze;

/// <summary>
/// A gaze rig at the origin looking along +z on a manual clock, with helpers to aim the head, place targets and
/// record the pointer events they get as "name:kind@seconds".
/// </summary>
internal sealed class GazeSuiteFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public GazeSuiteFixture(GazeReticle reticle = GazeReticle.None, bool simpleModule = false)
    {
        T = new TestDevice();
        Rig = GazeSuiteRig.Create(Vector3.Zero, reticle: reticle, simpleModule: simpleModule);
    }

    public TestDevice T { get; }

    public GazeSuiteRig.Parts Rig { get; }

    public List<string> Events { get; } = [];

    public NvrGazeInputModule Module => (NvrGazeInputModule)Rig.Module;

    public float Now => T.Device.Time.UnscaledTime;

    /// <summary>Turns the head to look at a world point from the origin.</summary>
    public void LookAt(Vector3 point)
    {
        var e = Quat.ToEuler(Quat.LookRotation(point));
        var viewer = VrViewer.Of(T.Device);
        viewer.Recenter();
        viewer.Turn(e.Y > 180 ? e.Y - 360 : e.Y, e.X > 180 ? e.X - 360 : e.X);
    }

    /// <summary>Looks at the point and lets the head and the module catch up.</summary>
    public void LookAndSettle(Vector3 point, int frames = 10)
    {
        LookAt(point);
        Run(frames);
    }

    /// <summary>Frames with fresh input edges; the mouse button held or not when given.</summary>
    public void Run(int frames, bool? mouseHeld = null)
    {
        for (var i = 0; i < frames; i++)
        {
            T.Device.Input.BeginFrame(Frame);
            if (mouseHeld is { } held)
            {
                T.Device.Input.SetMouseButton(0, held);
            }

            T.Step(Frame);
        }
    }

    /// <summary>Frames until the condition holds (its count) or -1 after <paramref name="limit"/>.</summary>
    public int FramesUntil(Func<bool> condition, int limit)
    {
        for (var i = 1; i <= limit; i++)
        {
            Run(1);
            if (condition())
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>A cube with a collider whose pointer events are recorded.</summary>
    public GameObject Cube(string name, Vector3 position, float size = 0.5f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(size);
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.Lit);
        go.AddComponent<BoxCollider>();
        Record(go);
        return go;
    }

    /// <summary>A world canvas facing the viewer with one button at <paramref name="position"/>.</summary>
    public Button UiButton(string name, Vector3 position)
    {
        var canvas = UiFactory.CreateWorldCanvas(name + " canvas", new Vector2(400, 200), position, Quaternion.Identity);
        var button = UiFactory.CreateButton(name, canvas.Transform, new Vector2(300, 120), name);
        Record(button.GameObject);
        button.OnClick.AddListener(() => Events.Add($"{name}:onclick@{Now:0.000}"));
        return button;
    }

    public void Record(GameObject go)
    {
        var trigger = go.GetComponent<EventTrigger>() ?? go.AddComponent<EventTrigger>();
        foreach (var type in new[] { EventTriggerType.PointerEnter, EventTriggerType.PointerExit, EventTriggerType.PointerDown, EventTriggerType.PointerUp, EventTriggerType.PointerClick })
        {
            var kind = type.ToString()[7..].ToLowerInvariant();
            trigger.Add(type).AddListener(_ => Events.Add($"{go.Name}:{kind}@{Now:0.000}"));
        }
    }

    /// <summary>The recorded events without their times.</summary>
    public List<string> Kinds() => Events.Select(e => e[..e.IndexOf('@', StringComparison.Ordinal)]).ToList();

    public void Dispose() => T.Dispose();
}
