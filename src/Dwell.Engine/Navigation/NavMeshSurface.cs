namespace Dwell.Engine;

public enum CollectObjects
{
    /// <summary>The geometry on this object and below it.</summary>
    Children,

    /// <summary>All geometry in the device's scene.</summary>
    All,
}

/// <summary>Bakes the walkable grid from the <see cref="NavGeometry"/> of a scene and makes it the device's ground.</summary>
public sealed class NavMeshSurface : Component
{
    public NavBakeSettings Settings { get; set; } = new();

    public CollectObjects CollectObjects { get; set; } = CollectObjects.All;

    /// <summary>The grid of the last bake.</summary>
    public NavGrid? Grid { get; private set; }

    /// <summary>Collects the active geometry, bakes it and installs the grid on the device.</summary>
    public NavGrid BuildNavMesh()
    {
        var sources = CollectObjects == CollectObjects.Children
            ? GameObject.GetComponentsInChildren<NavGeometry>()
            : [.. Device.FindObjectsOfType<NavGeometry>(includeInactive: false)];
        Grid = NavGridBaker.Bake(sources.SelectMany(static g => g.Triangles()), Settings);
        Device.GetSystem<NavigationSystem>().Grid = Grid;
        Device.Log.Info($"NavMeshSurface: baked {Grid.Width} x {Grid.Depth} cells, {Grid.NodeCount} walkable, from {sources.Length} objects");
        return Grid;
    }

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
