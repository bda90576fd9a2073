using System.Numerics;

namespace Dwell.Engine;

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    PathComplete,

    /// <summary>The destination cannot be reached; the path ends at the reachable point nearest to it.</summary>
    PathPartial,

    /// <summary>No path: the start is not on walkable ground.</summary>
    PathInvalid,
}

/// <summary>A walkable route as the straight legs between its corners, start and end included.</summary>
public sealed class NavMeshPath
{
    private readonly List<Vector3> _corners = [];

    public IReadOnlyList<Vector3> Corners => _corners;

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public float Length
    {
        get
        {
            var total = 0f;
            for (var i = 1; i < _corners.Count; i++)
            {
                total += Vector3.Distance(_corners[i - 1], _corners[i]);
            }

            return total;
        }
    }

    public void ClearCorners()
    {
        _corners.Clear();
        Status = NavMeshPathStatus.PathInvalid;
    }

    internal void Set(IEnumerable<Vector3> corners, NavMeshPathStatus status)
    {
        _corners.Clear();
        _corners.AddRange(corners);
        Status = status;
    }
}
