using System.Numerics;

namespace Dwell.Engine;

/// <summary>
/// Navigation queries on the current device's ground (<see cref="NavigationSystem.Grid"/>). The grid has one kind of
/// walkable area, so area masks are accepted and not used. Without a grid every query fails: rays are blocked at
/// their start, samples and paths find nothing.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    /// <summary>The current device's ground.</summary>
    public static NavGrid? Grid
    {
#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
        get => Device.CurrentOrThrow.GetSystem<NavigationSystem>().Grid;
        set => Device.CurrentOrThrow.GetSystem<NavigationSystem>().Grid = value;
#pragma warning restore RS0030
    }

    /// <summary>True when the straight line from source to target leaves the ground; <paramref name="hit"/> says where.</summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        _ = areaMask;
        if (Grid is not { } grid)
        {
            hit = new NavMeshHit(sourcePosition, 0f, true, Vector3.Zero);
            return true;
        }

        return grid.Raycast(sourcePosition, targetPosition, out hit);
    }

    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        _ = areaMask;
        if (Grid is not { } grid)
        {
            hit = new NavMeshHit(sourcePosition, float.PositiveInfinity, false, Vector3.Zero);
            return false;
        }

        return grid.SamplePosition(sourcePosition, maxDistance, out hit);
    }

    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        _ = areaMask;
        if (Grid is not { } grid)
        {
            path.ClearCorners();
            return false;
        }

        return grid.CalculatePath(sourcePosition, targetPosition, path);
    }
}
