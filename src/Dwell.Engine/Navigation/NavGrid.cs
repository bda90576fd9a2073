using System.Numerics;

namespace Dwell.Engine;

/// <summary>
/// Baked walkable ground: square cells over the xz plane, each holding zero or more ground nodes (one per level) with
/// their height and links to the four neighbouring cells. Answers where the ground is, straight-line walks across it
/// (the navigation ray) and A* paths. Queries may run on any thread; a path search takes a lock on the grid's scratch.
/// </summary>
public sealed class NavGrid
{
    internal static readonly int[] DirX = [1, 0, -1, 0];
    internal static readonly int[] DirZ = [0, 1, 0, -1];

    private readonly int[] _cellFirst;
    private readonly float[] _height;
    private readonly int[] _links;
    private readonly Vector3[] _positions;
    private readonly Lock _scratchLock = new();
    private float[]? _cost;
    private int[]? _parent;
    private int[]? _visited;
    private int _generation;

    internal NavGrid(NavBakeSettings settings, Vector2 origin, int width, int depth, int[] cellFirst, float[] height, int[] cell, int[] links)
    {
        Settings = settings;
        Origin = origin;
        Width = width;
        Depth = depth;
        _cellFirst = cellFirst;
        _height = height;
        _links = links;
        _positions = new Vector3[height.Length];
        for (var n = 0; n < height.Length; n++)
        {
            var c = cell[n];
            _positions[n] = new Vector3(Origin.X + (((c % Width) + 0.5f) * CellSize), height[n], Origin.Y + (((c / Width) + 0.5f) * CellSize));
        }
    }

    public NavBakeSettings Settings { get; }

    /// <summary>World x and z of the grid's lower corner.</summary>
    public Vector2 Origin { get; }

    public int Width { get; }

    public int Depth { get; }

    public float CellSize => Settings.CellSize;

    public int NodeCount => _height.Length;

    internal static NavGrid Empty(NavBakeSettings settings) => new(settings, Vector2.Zero, 0, 0, [0], [], [], []);

    /// <summary>The centre of a ground node at its ground height.</summary>
    public Vector3 NodePosition(int node) => _positions[node];

    /// <summary>Whether ground lies under the point's cell near its height (within a step above, any depth below).</summary>
    public bool IsWalkable(Vector3 point) => NodeUnder(point) >= 0;

    /// <summary>The nearest point on the ground within <paramref name="maxDistance"/> of <paramref name="point"/>.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out NavMeshHit hit)
    {
        var node = Nearest(point, maxDistance, out var position);
        hit = node < 0
            ? new NavMeshHit(point, float.PositiveInfinity, false, Vector3.Zero)
            : new NavMeshHit(position, Vector3.Distance(point, position), true, Vector3.UnitY);
        return node >= 0;
    }

    /// <summary>
    /// Walks the straight line (over xz) from <paramref name="from"/> towards <paramref name="to"/> across the ground. Returns
    /// true when the line leaves the ground first; the hit then tells where (at the edge of the last ground cell) and
    /// how far from the start. Returns false when it reaches the target's cell; the hit is then the target on the ground.
    /// A start off the ground is blocked where it stands.
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, out NavMeshHit hit)
    {
        var node = Nearest(from, CellSize * 2f, out var start);
        if (node < 0)
        {
            hit = new NavMeshHit(from, 0f, true, Vector3.Zero);
            return true;
        }

        var p0 = new Vector2(start.X, start.Z);
        var p1 = new Vector2(to.X, to.Z);
        var d = p1 - p0;
        var length = d.Length();
        var (cx, cz) = CellCoordinates(p0);
        var (ex, ez) = CellCoordinates(p1);
        var stepX = MathF.Sign(d.X);
        var stepZ = MathF.Sign(d.Y);
        var tDeltaX = stepX != 0 ? CellSize / MathF.Abs(d.X) : float.PositiveInfinity;
        var tDeltaZ = stepZ != 0 ? CellSize / MathF.Abs(d.Y) : float.PositiveInfinity;
        var tMaxX = stepX > 0 ? (Origin.X + ((cx + 1) * CellSize) - p0.X) / d.X
            : stepX < 0 ? (p0.X - (Origin.X + (cx * CellSize))) / -d.X
            : float.PositiveInfinity;
        var tMaxZ = stepZ > 0 ? (Origin.Y + ((cz + 1) * CellSize) - p0.Y) / d.Y
            : stepZ < 0 ? (p0.Y - (Origin.Y + (cz * CellSize))) / -d.Y
            : float.PositiveInfinity;
        var dirX = stepX > 0 ? 0 : 2;
        var dirZ = stepZ > 0 ? 1 : 3;
        var guard = Math.Abs(ex - cx) + Math.Abs(ez - cz) + 2;
        while ((cx != ex || cz != ez) && guard-- > 0)
        {
            var t = MathF.Min(tMaxX, tMaxZ);
            if (t > 1f)
            {
                break;
            }

            int next;
            Vector3 normal;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a cell corner: either way round will do.
                var a = Link(Link(node, dirX), dirZ);
                next = a >= 0 ? a : Link(Link(node, dirZ), dirX);
                normal = Vector3.Normalize(new Vector3(-stepX, 0f, -stepZ));
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
                cx += stepX;
                cz += stepZ;
            }
            else if (tMaxX < tMaxZ)
            {
                next = Link(node, dirX);
                normal = new Vector3(-stepX, 0f, 0f);
                tMaxX += tDeltaX;
                cx += stepX;
            }
            else
            {
                next = Link(node, dirZ);
                normal = new Vector3(0f, 0f, -stepZ);
                tMaxZ += tDeltaZ;
                cz += stepZ;
            }

            if (next < 0)
            {
                // Just inside the last ground cell, so that the stop is itself on the ground.
                var distance = MathF.Max(0f, (t * length) - (CellSize * 1e-3f));
                var edge = p0 + (d / length * distance);
                hit = new NavMeshHit(new Vector3(edge.X, _height[node], edge.Y), distance, true, normal);
                return true;
            }

            node = next;
        }

        hit = new NavMeshHit(new Vector3(to.X, _height[node], to.Z), length, false, Vector3.Zero);
        return false;
    }

    /// <summary>
    /// An A* path over the ground from near <paramref name="from"/> to near <paramref name="to"/>, pulled straight
    /// where the ground allows. Returns false only when the start is not on the ground; an unreachable target gives a
    /// partial path to the reachable point nearest it.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var start = Nearest(from, CellSize * 2f, out var startPoint);
        if (start < 0)
        {
            path.ClearCorners();
            return false;
        }

        var goal = Nearest(to, MathF.Max(2f, CellSize * 4f), out var goalPoint);
        var nodes = new List<int>();
        var complete = goal >= 0 && Search(start, goal, to, nodes);
        if (goal < 0)
        {
            Search(start, -1, to, nodes);
        }

        var points = new List<Vector3>(nodes.Count + 2) { startPoint };
        for (var i = 1; i < nodes.Count - 1; i++)
        {
            points.Add(NodePosition(nodes[i]));
        }

        points.Add(complete ? goalPoint : nodes.Count > 1 ? NodePosition(nodes[^1]) : startPoint);
        path.Set(Straighten(points), complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial);
        return true;
    }

    internal int Link(int node, int direction) => node < 0 ? -1 : _links[(node * 4) + direction];

    private (int X, int Z) CellCoordinates(Vector2 p) =>
        ((int)MathF.Floor((p.X - Origin.X) / CellSize), (int)MathF.Floor((p.Y - Origin.Y) / CellSize));

    private int NodeUnder(Vector3 point)
    {
        var (x, z) = CellCoordinates(new Vector2(point.X, point.Z));
        if (x < 0 || z < 0 || x >= Width || z >= Depth)
        {
            return -1;
        }

        var best = -1;
        var bestGap = float.MaxValue;
        var cell = x + (z * Width);
        for (var n = _cellFirst[cell]; n < _cellFirst[cell + 1]; n++)
        {
            var gap = point.Y - _height[n];
            if (gap >= -Settings.StepHeight && gap < bestGap)
            {
                best = n;
                bestGap = gap;
            }
        }

        return best;
    }

    /// <summary>The ground node nearest the point within a distance, and the nearest point of its cell.</summary>
    private int Nearest(Vector3 point, float maxDistance, out Vector3 position)
    {
        position = point;
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z) || NodeCount == 0)
        {
            return -1;
        }

        var under = NodeUnder(point);
        if (under >= 0)
        {
            position = new Vector3(point.X, _height[under], point.Z);
            return under;
        }

        var (px, pz) = CellCoordinates(new Vector2(point.X, point.Z));
        var rings = (int)MathF.Ceiling(maxDistance / CellSize) + 1;
        var best = -1;
        var bestDistance = maxDistance;
        for (var r = 0; r <= rings; r++)
        {
            if (best >= 0 && (r - 1) * CellSize > bestDistance)
            {
                break;
            }

            for (var z = pz - r; z <= pz + r; z++)
            {
                for (var x = px - r; x <= px + r; x++)
                {
                    if ((Math.Abs(x - px) != r && Math.Abs(z - pz) != r) || x < 0 || z < 0 || x >= Width || z >= Depth)
                    {
                        continue;
                    }

                    var cell = x + (z * Width);
                    var minX = Origin.X + (x * CellSize);
                    var minZ = Origin.Y + (z * CellSize);
                    for (var n = _cellFirst[cell]; n < _cellFirst[cell + 1]; n++)
                    {
                        var inset = CellSize * 0.01f;
                        var candidate = new Vector3(
                            Math.Clamp(point.X, minX + inset, minX + CellSize - inset),
                            _height[n],
                            Math.Clamp(point.Z, minZ + inset, minZ + CellSize - inset));
                        var distance = Vector3.Distance(point, candidate);
                        if (distance <= bestDistance)
                        {
                            best = n;
                            bestDistance = distance;
                            position = candidate;
                        }
                    }
                }
            }
        }

        return best;
    }

    /// <summary>A* over the nodes with eight directions (a diagonal only where both ways round are open).</summary>
    private bool Search(int start, int goal, Vector3 target, List<int> route)
    {
        lock (_scratchLock)
        {
            if (_cost is null || _cost.Length < NodeCount)
            {
                _cost = new float[NodeCount];
                _parent = new int[NodeCount];
                _visited = new int[NodeCount];
                _generation = 0;
            }

            var cost = _cost;
            var parent = _parent!;
            var visited = _visited!;
            var generation = ++_generation;
            var goalPosition = goal >= 0 ? NodePosition(goal) : target;
            var open = new PriorityQueue<int, float>();
            cost[start] = 0f;
            parent[start] = -1;
            visited[start] = generation;
            open.Enqueue(start, Heuristic(start, goalPosition));
            var closest = start;
            var closestDistance = Heuristic(start, goalPosition);
            var found = false;
            while (open.TryDequeue(out var n, out var priority))
            {
                if (priority > cost[n] + Heuristic(n, goalPosition) + 1e-4f)
                {
                    continue;
                }

                if (n == goal)
                {
                    found = true;
                    break;
                }

                var h = Heuristic(n, goalPosition);
                if (h < closestDistance)
                {
                    closest = n;
                    closestDistance = h;
                }

                for (var d = 0; d < 4; d++)
                {
                    Relax(n, Link(n, d), CellSize);
                    var turn = (d + 1) % 4;
                    var a = Link(Link(n, d), turn);
                    if (a >= 0 && a == Link(Link(n, turn), d))
                    {
                        Relax(n, a, CellSize * MathF.Sqrt(2f));
                    }
                }
            }

            route.Clear();
            for (var n = found ? goal : closest; n >= 0; n = parent[n])
            {
                route.Add(n);
            }

            route.Reverse();
            return found;

            void Relax(int from, int to, float step)
            {
                if (to < 0)
                {
                    return;
                }

                var g = cost[from] + step + MathF.Abs(_height[to] - _height[from]);
                if (visited[to] == generation && g >= cost[to])
                {
                    return;
                }

                visited[to] = generation;
                cost[to] = g;
                parent[to] = from;
                open.Enqueue(to, g + Heuristic(to, goalPosition));
            }
        }
    }

    private float Heuristic(int node, Vector3 goal)
    {
        var p = _positions[node];
        var dx = MathF.Abs(p.X - goal.X);
        var dz = MathF.Abs(p.Z - goal.Z);
        return MathF.Max(dx, dz) + ((MathF.Sqrt(2f) - 1f) * MathF.Min(dx, dz));
    }

    /// <summary>Drops the corners a straight walk over the ground can skip: each leg runs as far as the ground allows.</summary>
    private List<Vector3> Straighten(List<Vector3> points)
    {
        var result = new List<Vector3> { points[0] };
        var anchor = 0;
        for (var j = 2; j < points.Count; j++)
        {
            if (Raycast(points[anchor], points[j], out _))
            {
                anchor = j - 1;
                result.Add(points[anchor]);
            }
        }

        if (points.Count > 1)
        {
            result.Add(points[^1]);
        }

        return result;
    }
}
