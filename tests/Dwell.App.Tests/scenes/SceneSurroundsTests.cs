using System.Numerics;
using Dwell.App.Scenes;
using Dwell.Engine;

namespace Dwell.App.Tests.Scenes;

/// <summary>
/// No scene leaves its viewer in a bare void: looking all round, a little below the horizon (where a floor, a
/// wall or far ground meets the eye), something built stands in every direction.
/// </summary>
public sealed class SceneSurroundsTests
{
    private const float Reach = 80f;
    private const float Below = 15f;

    /// <summary>The droids board is watched through its own fixed camera, played by keys and touch: the view never turns.</summary>
    public static TheoryData<string> BuiltScenes() => [.. SceneCatalog.Entries.Where(e => e.IsBuilt && e.Name != SceneNames.DroidsGame).Select(e => e.Name)];

    [Theory]
    [MemberData(nameof(BuiltScenes))]
    public void LookingAllRoundTheViewerSeesSomethingBuiltEveryWay(string scene)
    {
        using var t = new TestDevice();
        SceneCatalog.Register(t.Device);
        t.Device.Scenes.LoadNow(scene);
        t.Run(30);
        var eye = Camera.MainOf(t.Device)!.Transform.Position;
        var renderers = t.Device.RootObjects.SelectMany(r => r.GetComponentsInChildren<MeshRenderer>())
            .Where(r => r.IsVisible && !r.IsOnTop && r.GetComponent<MeshFilter>()?.SharedMesh is not null).ToList();
        var empty = new List<int>();
        for (var yaw = 0; yaw < 360; yaw += 30)
        {
            var way = Vector3.Normalize(new Vector3(MathF.Sin(yaw * MathF.PI / 180f), -MathF.Tan(Below * MathF.PI / 180f), MathF.Cos(yaw * MathF.PI / 180f)));
            if (!renderers.Any(r => Hits(r, eye, way)))
            {
                empty.Add(yaw);
            }
        }

        Assert.True(empty.Count == 0, $"in {scene}, seen from {eye}, nothing stands within {Reach} m at yaw {string.Join(", ", empty)}");
    }

    /// <summary>Whether the ray meets the renderer's mesh box (in its own space, so turned and scaled boxes count as drawn).</summary>
    private static bool Hits(MeshRenderer renderer, Vector3 from, Vector3 way)
    {
        var box = renderer.GetComponent<MeshFilter>()!.SharedMesh!.Bounds;
        var toLocal = renderer.Transform.WorldToLocalMatrix;
        var o = Vector3.Transform(from, toLocal);
        var end = Vector3.Transform(from + (way * Reach), toLocal);
        var d = end - o;
        float near = 0f, far = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            float start = o[axis], step = d[axis], min = box.Min[axis], max = box.Max[axis];
            if (MathF.Abs(step) < 1e-7f)
            {
                if (start < min || start > max)
                {
                    return false;
                }

                continue;
            }

            var a = (min - start) / step;
            var b = (max - start) / step;
            near = MathF.Max(near, MathF.Min(a, b));
            far = MathF.Min(far, MathF.Max(a, b));
            if (near > far)
            {
                return false;
            }
        }

        return true;
    }
}
