using System.Numerics;

namespace Dwell.Engine.Tests.Navigation;

/// <summary>Small scenes of boxes for baking: a 20 x 20 floor at height 0 and what stands on it.</summary>
internal static class NavScenes
{
    public static GameObject Box(string name, Vector3 center, Vector3 size, float yaw = 0f, float pitch = 0f, bool walkable = true)
    {
        var go = new GameObject(name);
        go.Transform.Position = center;
        go.Transform.Rotation = Quat.Euler(pitch, yaw, 0f);
        var geometry = go.AddComponent<NavGeometry>();
        geometry.Size = size;
        geometry.Walkable = walkable;
        return go;
    }

    public static void Floor() => Box("floor", new Vector3(0, -0.05f, 0), new Vector3(20, 0.1f, 20));

    /// <summary>The floor with a wall 0.2 thick and 3 high along x = 0, from z = -5 to z = 5.</summary>
    public static NavGrid FloorWithWall()
    {
        Floor();
        Box("wall", new Vector3(0, 1.5f, 0), new Vector3(0.2f, 3f, 10f));
        return Bake();
    }

    public static NavGrid Bake(NavBakeSettings? settings = null)
    {
        var surface = new GameObject("navigation").AddComponent<NavMeshSurface>();
        surface.Settings = settings ?? new NavBakeSettings();
        return surface.BuildNavMesh();
    }
}
