/*
 * Builds garden scenery from coloured cubes, cylinders and spheres through SceneKit.Solid. Each
 * method places one piece at a given ground point and returns nothing, so callers keep no handle
 * to it. Only the ground gets a collider here.
 */
using System.Numerics;
using Dwell.App.Content;
using Dwell.Engine;

namespace Dwell.App.Scenes.Gaze;

/// <summary>Outdoor pieces made of primitives: trees, hedges, flower beds, a fountain, a gazebo.</summary>
public static class GardenProps
{
    public static readonly Color Grass = new(0.36f, 0.58f, 0.3f);
    public static readonly Color Leaf = new(0.22f, 0.48f, 0.24f);
    public static readonly Color Bark = new(0.42f, 0.3f, 0.2f);
    public static readonly Color Stone = new(0.78f, 0.76f, 0.72f);
    public static readonly Color Path = new(0.82f, 0.74f, 0.58f);

    public static void Ground(float size)
    {
        // The slab is 0.1 thick and centred at -0.05, which puts its top surface at height 0,
        // where the other pieces stand.
        SceneKit.Solid("Grass", PrimitiveMeshes.Cube(), Grass, new Vector3(0, -0.05f, 0), new Vector3(size, 0.1f, size)).AddComponent<BoxCollider>();
    }

    public static void Tree(Vector3 at, float height = 3f)
    {
        var tree = new GameObject("Tree");
        tree.Transform.Position = at;
        // Centre height and Y scale are the same number, 0.9 for a height of 3; change them
        // together. Positions are relative to the tree object.
        SceneKit.Solid("Trunk", PrimitiveMeshes.Cylinder(), Bark, new Vector3(0, height * 0.3f, 0), new Vector3(0.25f, height * 0.3f, 0.25f), tree.Transform);
        SceneKit.Solid("Crown", PrimitiveMeshes.Sphere(), Leaf, new Vector3(0, height * 0.75f, 0), new Vector3(height * 0.55f), tree.Transform);
    }

    public static void Hedge(Vector3 from, Vector3 to)
    {
        // The cube's long side is Z, which the rotation below turns along the line. From (0,0,0)
        // to (4,0,0) gives a centre of (2,0.5,0) and a length of 4. The two ends must differ to
        // give a direction.
        var mid = (from + to) / 2f;
        var length = Vector3.Distance(from, to);
        var hedge = SceneKit.Solid("Hedge", PrimitiveMeshes.Cube(), Leaf, mid + new Vector3(0, 0.5f, 0), new Vector3(0.6f, 1f, length));
        hedge.Transform.Rotation = Quat.LookRotation(to - from);
    }

    public static void FlowerBed(Vector3 at, Color flowers)
    {
        SceneKit.Solid("Bed", PrimitiveMeshes.Cube(), new Color(0.4f, 0.28f, 0.18f), at + new Vector3(0, 0.1f, 0), new Vector3(2.2f, 0.2f, 1.2f));
        for (var i = 0; i < 6; i++)
        {
            // Two rows of three: i % 3 picks the column and i < 3 the row. For i = 4 the offset is
            // x 0, z 0.3.
            var p = at + new Vector3(-0.8f + ((i % 3) * 0.8f), 0.35f, i < 3 ? -0.3f : 0.3f);
            SceneKit.Solid("Flower", PrimitiveMeshes.Sphere(), flowers, p, new Vector3(0.28f));
        }
    }

    public static void Fountain(Vector3 at)
    {
        SceneKit.Solid("Basin", PrimitiveMeshes.Cylinder(), Stone, at + new Vector3(0, 0.25f, 0), new Vector3(2.4f, 0.25f, 2.4f));
        // Narrower than the basin, 2.1 against 2.4, so a stone rim shows around the water.
        SceneKit.Solid("Water", PrimitiveMeshes.Cylinder(), new Color(0.35f, 0.6f, 0.85f), at + new Vector3(0, 0.46f, 0), new Vector3(2.1f, 0.05f, 2.1f));
        SceneKit.Solid("Column", PrimitiveMeshes.Cylinder(), Stone, at + new Vector3(0, 1f, 0), new Vector3(0.3f, 0.6f, 0.3f));
        SceneKit.Solid("Bowl", PrimitiveMeshes.Sphere(), Stone, at + new Vector3(0, 1.65f, 0), new Vector3(0.8f, 0.25f, 0.8f));
    }

    public static void Gazebo(Vector3 at, Color roof)
    {
        for (var i = 0; i < 6; i++)
        {
            // Six posts 60 degrees apart on a circle of radius 1.6; i = 1 stands at about x 1.39,
            // z 0.8. Widening the circle means widening the roof and deck too.
            var a = i * MathF.PI / 3f;
            SceneKit.Solid("Post", PrimitiveMeshes.Cylinder(), Color.White, at + new Vector3(MathF.Sin(a) * 1.6f, 1.2f, MathF.Cos(a) * 1.6f), new Vector3(0.15f, 1.2f, 0.15f));
        }

        SceneKit.Solid("Roof", PrimitiveMeshes.Cylinder(), roof, at + new Vector3(0, 2.5f, 0), new Vector3(3.8f, 0.12f, 3.8f));
        SceneKit.Solid("Dome", PrimitiveMeshes.Sphere(), roof, at + new Vector3(0, 2.6f, 0), new Vector3(2.8f, 1f, 2.8f));
        SceneKit.Solid("Deck", PrimitiveMeshes.Cylinder(), Stone, at + new Vector3(0, 0.05f, 0), new Vector3(3.6f, 0.05f, 3.6f));
    }
}
