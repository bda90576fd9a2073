namespace Dwell.Engine;

public enum CollectObjects
{
    /// <summary>The geometry on this object and below it.</summary>
    Children,

    /// <summary>All geometry in the device's scene.</summary>
    All,
}

/// <summary>
/// Bakes the walkable grid from the static geometry of a scene (<see cref="NavGeometry"/> markers, and rendered
/// meshes on chosen layers) and makes it the device's ground.
/// </summary>
public sealed class NavMeshSurface : Component
{
    public NavBakeSettings Settings { get; set; } = new();

    public CollectObjects CollectObjects { get; set; } = CollectObjects.All;

    /// <summary>
    /// Layers (a bit mask) whose rendered meshes are baked too, as walkable geometry; 0 (the default) bakes only
    /// <see cref="NavGeometry"/>. Keep moving things (characters, props) off these layers.
    /// </summary>
    public int MeshFilterLayers { get; set; }

    /// <summary>The grid of the last bake.</summary>
    public NavGrid? Grid { get; private set; }

    /// <summary>Collects the active geometry, bakes it and installs the grid on the device.</summary>
    public NavGrid BuildNavMesh()
    {
        var geometry = Collect<NavGeometry>();
        var meshes = MeshFilterLayers == 0
            ? []
            : Collect<MeshFilter>().Where(f => f.SharedMesh is not null && (MeshFilterLayers & (1 << f.GameObject.Layer)) != 0).ToArray();
        var triangles = geometry.SelectMany(static g => g.Triangles())
            .Concat(meshes.SelectMany(static f => NavTriangle.FromMesh(f.SharedMesh!, f.Transform.LocalToWorldMatrix)));
        Grid = NavGridBaker.Bake(triangles, Settings);
        Device.GetSystem<NavigationSystem>().Grid = Grid;
        Device.Log.Info($"NavMeshSurface: baked {Grid.Width} x {Grid.Depth} cells, {Grid.NodeCount} walkable, from {geometry.Length + meshes.Length} objects");
        return Grid;
    }

    private T[] Collect<T>() where T : Component => CollectObjects == CollectObjects.Children
        ? GameObject.GetComponentsInChildren<T>()
        : [.. Device.FindObjectsOfType<T>(includeInactive: false)];

    /// <summary>Removes this surface's grid from the device.</summary>
    public void RemoveData()
    {
        var system = Device.GetSystem<NavigationSystem>();
        if (ReferenceEquals(system.Grid, Grid))
        {
            system.Grid = null;
        }

        Grid = null;
    }
}
