using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Content;

/// <summary>
/// The land round a pen or yard seen from above: a wide field just below its floor and a ring of low hills with
/// trees far off, so looking past a low wall never meets a bare void. Nothing of it collides.
/// </summary>
public static class Countryside
{
    private static readonly Color Field = new(0.38f, 0.55f, 0.32f);
    private static readonly Color Hill = new(0.3f, 0.47f, 0.3f);
    private static readonly Color FarHill = new(0.42f, 0.55f, 0.5f);
    private static readonly Color Leaf = new(0.22f, 0.42f, 0.24f);

    /// <summary>Lays the field (its top <paramref name="below"/> under y = 0) and the hills around <paramref name="centre"/>.</summary>
    public static GameObject Around(Vector3 centre, float fieldSize = 160f, float below = 0.03f)
    {
        var land = new GameObject("Countryside");
        land.Transform.Position = new Vector3(centre.X, 0f, centre.Z);
        SceneKit.Solid("Field", PrimitiveMeshes.Cube(), Field, new Vector3(0, -below - 0.05f, 0), new Vector3(fieldSize, 0.1f, fieldSize), land.Transform);

        // Two rings: near round hills with trees, paler far ones that close the horizon.
        var radius = fieldSize * 0.42f;
        for (var i = 0; i < 14; i++)
        {
            var yaw = (i * 360f / 14f) + ((i % 3) * 7f);
            var at = Along(yaw, radius);
            var size = 18f + ((i * 7) % 5 * 3f);
            SceneKit.Solid("Hill", PrimitiveMeshes.Sphere(), Hill, at with { Y = -size * 0.18f }, new Vector3(size, size * 0.45f, size * 0.8f), land.Transform)
                .Transform.LocalRotation = Quat.Euler(0f, yaw, 0f);
            var tree = Along(yaw + 9f, radius - (size * 0.55f));
            SceneKit.Solid("Trunk", PrimitiveMeshes.Cylinder(), new Color(0.4f, 0.3f, 0.2f), tree with { Y = 1f }, new Vector3(0.4f, 1f, 0.4f), land.Transform);
            SceneKit.Solid("Crown", PrimitiveMeshes.Sphere(), Leaf, tree with { Y = 3f }, new Vector3(3f, 3.4f, 3f), land.Transform);
        }

        for (var i = 0; i < 10; i++)
        {
            var yaw = (i * 36f) + 18f;
            SceneKit.Solid("Far hill", PrimitiveMeshes.Sphere(), FarHill, Along(yaw, fieldSize * 0.5f) with { Y = -6f }, new Vector3(60f, 30f, 30f), land.Transform)
                .Transform.LocalRotation = Quat.Euler(0f, yaw, 0f);
        }

        foreach (var renderer in land.GetComponentsInChildren<MeshRenderer>())
        {
            renderer.CastShadows = false;
        }

        return land;
    }

    private static Vector3 Along(float yawDegrees, float distance)
    {
        var r = yawDegrees * MathF.PI / 180f;
        return new Vector3(MathF.Sin(r) * distance, 0f, MathF.Cos(r) * distance);
    }
}
