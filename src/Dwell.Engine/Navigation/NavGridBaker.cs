/*
 * Turns triangles into a NavGrid in stages that must run in order. Bake sizes the grid, then
 * Rasterize clips each triangle to every cell it may cover and AddSpan merges the pieces into that
 * cell's column. Build turns the finished columns into numbered nodes and links, Erode decides
 * which nodes stay, and Compact renumbers them for the grid. Nodes of one cell are contiguous and
 * run from low to high, with cellFirst marking where each cell starts; heights, cells and links
 * all share that numbering.
 */
using System.Numerics;

namespace Dwell.Engine;

/// <summary>
/// Bakes a walkable grid from world-space triangles. Each triangle is cut into the columns of the grid's cells;
/// what lands in a column becomes solid spans of height. The top of a span is ground where a gentle enough,
/// walkable triangle made it and an agent has head room above it. Ground cells link to their four neighbours
/// within a step, and ground nearer than the agent's radius to a wall, a ledge or a steep step is removed.
/// Several levels over one column (a bridge over a floor) each get their own ground.
/// </summary>
public static class NavGridBaker
{
    /// <summary>
    /// Spans with a gap no larger than this count as touching, and tops this close count as level.
    /// </summary>
    private const float MergeGap = 0.01f;

    /// <summary>
    /// Settings are validated before the triangles are read, and null settings mean the defaults.
    /// Input without a finite triangle gives an empty grid; too many cells throw an
    /// ArgumentException.
    /// </summary>
    public static NavGrid Bake(IEnumerable<NavTriangle> triangles, NavBakeSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        settings ??= new NavBakeSettings();
        settings.Validate();
        // One NaN or infinite corner would spoil the bounds, so the whole triangle is dropped. The
        // list is needed because the triangles are walked twice.
        var tris = triangles.Where(static t => Finite(t.A) && Finite(t.B) && Finite(t.C)).ToList();
        var cell = settings.CellSize;
        if (tris.Count == 0)
        {
            return NavGrid.Empty(settings);
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var t in tris)
        {
            foreach (var p in new[] { t.A, t.B, t.C })
            {
                min = Vector2.Min(min, new Vector2(p.X, p.Z));
                max = Vector2.Max(max, new Vector2(p.X, p.Z));
            }
        }

        var origin = min - new Vector2(cell);
        // The origin sits one cell below the lowest corner, and the extra column keeps the highest
        // corner inside the array. Geometry from 0 to 1 with 0.25 cells has its origin at -0.25
        // and 5 + 1 = 6 columns, so a corner at 1 falls in column 5.
        var width = (int)MathF.Ceiling((max.X - origin.X) / cell) + 1;
        var depth = (int)MathF.Ceiling((max.Y - origin.Y) / cell) + 1;
        // The product is taken as long because it could overflow int, and checked before the array
        // is allocated.
        if ((long)width * depth > NavBakeSettings.MaxCells)
        {
            throw new ArgumentException($"a grid of {width} x {depth} cells of {cell} m is more than {NavBakeSettings.MaxCells} cells; use larger cells");
        }

        var columns = new List<Span>?[width * depth];
        var cosSlope = MathF.Cos(settings.MaxSlope * Mathf.Deg2Rad);
        foreach (var t in tris)
        {
            Rasterize(t, origin, cell, width, depth, cosSlope, columns);
        }

        return Build(columns, origin, width, depth, settings);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static void Rasterize(NavTriangle t, Vector2 origin, float cell, int width, int depth, float cosSlope, List<Span>?[] columns)
    {
        var normal = Vector3.Cross(t.B - t.A, t.C - t.A);
        var length = normal.Length();
        // The cross product's length is twice the triangle's area; a sliver this thin has no
        // usable normal to divide by.
        if (length < 1e-9f)
        {
            return;
        }

        // The normal's y over its length is the cosine of the slope, so 45 degrees needs at least
        // about 0.707. The absolute value makes winding order irrelevant here.
        var walkable = t.Walkable && MathF.Abs(normal.Y) / length >= cosSlope;
        var x0 = Math.Clamp((int)MathF.Floor((MathF.Min(t.A.X, MathF.Min(t.B.X, t.C.X)) - origin.X) / cell), 0, width - 1);
        var x1 = Math.Clamp((int)MathF.Floor((MathF.Max(t.A.X, MathF.Max(t.B.X, t.C.X)) - origin.X) / cell), 0, width - 1);
        var z0 = Math.Clamp((int)MathF.Floor((MathF.Min(t.A.Z, MathF.Min(t.B.Z, t.C.Z)) - origin.Y) / cell), 0, depth - 1);
        var z1 = Math.Clamp((int)MathF.Floor((MathF.Max(t.A.Z, MathF.Max(t.B.Z, t.C.Z)) - origin.Y) / cell), 0, depth - 1);
        // Each of the four clips adds at most one corner to a convex polygon, so 7 of the 12 slots
        // suffice. Allocating outside the loops keeps the stack from growing with every cell.
        Span<Vector3> a = stackalloc Vector3[12];
        Span<Vector3> b = stackalloc Vector3[12];
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var minX = origin.X + (x * cell);
                var minZ = origin.Y + (z * cell);
                a[0] = t.A;
                a[1] = t.B;
                a[2] = t.C;
                // The four clips keep x from minX to minX + cell, then z likewise. They swap
                // buffers each time, so the result ends up in a, which is why a is refilled for
                // each cell.
                var n = Clip(a, 3, b, 0, minX, 1f);
                n = Clip(b, n, a, 0, -(minX + cell), -1f);
                n = Clip(a, n, b, 2, minZ, 1f);
                n = Clip(b, n, a, 2, -(minZ + cell), -1f);
                if (n == 0)
                {
                    continue;
                }

                var low = float.MaxValue;
                var high = float.MinValue;
                for (var i = 0; i < n; i++)
                {
                    low = MathF.Min(low, a[i].Y);
                    high = MathF.Max(high, a[i].Y);
                }

                var surface = high;
                if (walkable)
                {
                    // The ground's height at the cell centre, so that agents on ramps keep their feet on them.
                    var cx = minX + (cell / 2f) - t.A.X;
                    var cz = minZ + (cell / 2f) - t.A.Z;
                    // Solves the triangle's plane for y. On a ramp rising 1 per metre of x, a
                    // centre 0.5 m beyond A comes out 0.5 higher. The centre may lie outside the
                    // clipped piece, hence the clamp. The slope limit is below 90 degrees, so
                    // normal.Y is not zero for walkable triangles.
                    surface = Math.Clamp(t.A.Y - (((normal.X * cx) + (normal.Z * cz)) / normal.Y), low, high);
                }

                AddSpan(columns[x + (z * width)] ??= [], new Span(low, high, surface, walkable));
            }
        }
    }

    /// <summary>Keeps the part of a polygon where sign × coordinate ≥ sign × edge (sign 1: at or above, -1: at or below).</summary>
    private static int Clip(ReadOnlySpan<Vector3> input, int count, Span<Vector3> output, int axis, float edge, float sign)
    {
        // Walks the edges p to q, keeping p when it is inside and adding the crossing point when
        // the edge changes sides. An empty input returns 0, so clips can be chained without
        // checks.
        var written = 0;
        for (var i = 0; i < count; i++)
        {
            var p = input[i];
            var q = input[(i + 1) % count];
            var dp = (sign * Axis(p, axis)) - edge;
            var dq = (sign * Axis(q, axis)) - edge;
            if (dp >= 0f)
            {
                output[written++] = p;
            }

            if ((dp >= 0f) != (dq >= 0f) && dp != dq)
            {
                // With dp = 1 and dq = -3 the crossing is a quarter of the way from p to q.
                output[written++] = Vector3.Lerp(p, q, dp / (dp - dq));
            }
        }

        return written;
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : v.Z;

    /// <summary>
    /// Keeps the spans of a column more than MergeGap apart by absorbing each one the new span
    /// touches. Going backwards lets RemoveAt leave unvisited indices alone. Spans already passed
    /// need no second look: one too far from both merged parts cannot fit in the small gap between
    /// them.
    /// </summary>
    private static void AddSpan(List<Span> column, Span span)
    {
        for (var i = column.Count - 1; i >= 0; i--)
        {
            var other = column[i];
            if (span.Min > other.Max + MergeGap || span.Max < other.Min - MergeGap)
            {
                continue;
            }

            column.RemoveAt(i);
            Span top;
            if (MathF.Abs(span.Max - other.Max) <= MergeGap)
            {
                // Level tops are ground if either one is, at the higher of the walkable surfaces.
                var walkable = span.Walkable || other.Walkable;
                var surface = walkable
                    ? MathF.Max(span.Walkable ? span.Surface : float.MinValue, other.Walkable ? other.Surface : float.MinValue)
                    : MathF.Max(span.Surface, other.Surface);
                // Only the surface and the walkable flag of top are read below, so its range is
                // left at zero.
                top = new Span(0f, 0f, surface, walkable);
            }
            else
            {
                // The higher top decides. A walkable floor at 0 that meets a solid wall from 0 to
                // 3 becomes one span that is not ground.
                top = span.Max > other.Max ? span : other;
            }

            span = new Span(MathF.Min(span.Min, other.Min), MathF.Max(span.Max, other.Max), top.Surface, top.Walkable);
        }

        column.Add(span);
    }

    private static NavGrid Build(List<Span>?[] columns, Vector2 origin, int width, int depth, NavBakeSettings settings)
    {
        // Ground nodes: walkable span tops with head room, per cell from low to high.
        var cellFirst = new int[columns.Length + 1];
        var heights = new List<float>();
        var ceilings = new List<float>();
        var cells = new List<int>();
        for (var c = 0; c < columns.Length; c++)
        {
            cellFirst[c] = heights.Count;
            if (columns[c] is not { } column)
            {
                continue;
            }

            // The spans do not overlap, so ordering by Min also orders the tops, and the next
            // span's Min is the ceiling.
            column.Sort(static (p, q) => p.Min.CompareTo(q.Min));
            for (var i = 0; i < column.Count; i++)
            {
                var ceiling = i + 1 < column.Count ? column[i + 1].Min : float.PositiveInfinity;
                if (column[i].Walkable && ceiling - column[i].Surface >= settings.AgentHeight)
                {
                    heights.Add(column[i].Surface);
                    ceilings.Add(ceiling);
                    cells.Add(c);
                }
            }
        }

        // The closing entry lets cellFirst[c + 1] end the last cell's range; a cell without ground
        // has two equal entries.
        cellFirst[columns.Length] = heights.Count;
        var count = heights.Count;
        // Four links per node, at n * 4 + d in the order of NavGrid.DirX and DirZ; -1 means no way
        // through.
        var links = new int[count * 4];
        for (var n = 0; n < count; n++)
        {
            var x = cells[n] % width;
            var z = cells[n] / width;
            for (var d = 0; d < 4; d++)
            {
                var nx = x + NavGrid.DirX[d];
                var nz = z + NavGrid.DirZ[d];
                links[(n * 4) + d] = -1;
                if (nx < 0 || nz < 0 || nx >= width || nz >= depth)
                {
                    continue;
                }

                var neighbourCell = nx + (nz * width);
                var best = -1;
                var bestStep = float.MaxValue;
                for (var m = cellFirst[neighbourCell]; m < cellFirst[neighbourCell + 1]; m++)
                {
                    var step = MathF.Abs(heights[m] - heights[n]);
                    // The opening shared by both cells. Ground at 0 under 2.1 and ground at 0.3
                    // under 2.5 each have room for a 2 m agent, but only 1.8 is left between them,
                    // so they stay unlinked.
                    var room = MathF.Min(ceilings[m], ceilings[n]) - MathF.Max(heights[m], heights[n]);
                    if (step <= settings.StepHeight && room >= settings.AgentHeight && step < bestStep)
                    {
                        best = m;
                        bestStep = step;
                    }
                }

                links[(n * 4) + d] = best;
            }
        }

        var keep = Erode(links, count, settings);
        return Compact(keep, cellFirst, heights, cells, links, origin, width, depth, settings);
    }

    /// <summary>Which nodes have their centre at least the agent's radius from the nearest cell that is not their ground.</summary>
    private static bool[] Erode(int[] links, int count, NavBakeSettings settings)
    {
        var keep = new bool[count];
        // A node k links inside the border has its centre (k + 0.5) cells from the blocked cell beyond.
        var reach = (int)MathF.Ceiling((settings.AgentRadius / settings.CellSize) - 0.5f - 0.001f);
        // Radius 0.3 with 0.25 cells gives 0.699, so reach is 1 and border nodes go; radius 0.1
        // gives 0 and everything stays.
        if (reach <= 0)
        {
            Array.Fill(keep, true);
            return keep;
        }

        var distance = new int[count];
        Array.Fill(distance, int.MaxValue);
        var queue = new Queue<int>();
        for (var n = 0; n < count; n++)
        {
            if (IsBorder(links, n))
            {
                distance[n] = 0;
                queue.Enqueue(n);
            }
        }

        // Breadth-first from all border nodes at once, so each node gets its fewest link steps to
        // a border. Only nodes with a set distance are queued, so adding 1 cannot overflow.
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            for (var d = 0; d < 4; d++)
            {
                var m = links[(n * 4) + d];
                if (m >= 0 && distance[m] > distance[n] + 1)
                {
                    distance[m] = distance[n] + 1;
                    queue.Enqueue(m);
                }
            }
        }

        for (var n = 0; n < count; n++)
        {
            keep[n] = distance[n] >= reach;
        }

        return keep;
    }

    /// <summary>
    /// Pairing each direction with the next one covers the four sides and the four diagonals.
    /// </summary>
    private static bool IsBorder(int[] links, int n)
    {
        for (var d = 0; d < 4; d++)
        {
            var side = links[(n * 4) + d];
            if (side < 0)
            {
                return true;
            }

            // The diagonal must be reachable both ways round, or a wall corner touches this cell.
            var turn = (d + 1) % 4;
            var viaSide = links[(side * 4) + turn];
            var other = links[(n * 4) + turn];
            // Both routes must end on the same node, not merely in the same cell, since a cell can
            // hold several levels.
            if (viaSide < 0 || other < 0 || links[(other * 4) + d] != viaSide)
            {
                return true;
            }
        }

        return false;
    }

    private static NavGrid Compact(bool[] keep, int[] cellFirst, List<float> heights, List<int> cells, int[] links, Vector2 origin, int width, int depth, NavBakeSettings settings)
    {
        var remap = new int[keep.Length];
        var kept = 0;
        for (var n = 0; n < keep.Length; n++)
        {
            // New numbers rise in the old order, which keeps each cell's nodes together and sorted
            // by height.
            remap[n] = keep[n] ? kept++ : -1;
        }

        var newFirst = new int[cellFirst.Length];
        var newHeights = new float[kept];
        var newCells = new int[kept];
        var newLinks = new int[kept * 4];
        var c = 0;
        for (var n = 0; n < keep.Length; n++)
        {
            if (!keep[n])
            {
                continue;
            }

            var i = remap[n];
            newHeights[i] = heights[n];
            newCells[i] = cells[n];
            for (var d = 0; d < 4; d++)
            {
                var m = links[(n * 4) + d];
                // A link to a removed node becomes -1, so the eroded edge blocks walks and paths.
                newLinks[(i * 4) + d] = m >= 0 ? remap[m] : -1;
            }
        }

        // Cell starts are recounted from the kept nodes, and cells that lost all their ground get
        // an empty range.
        for (var cell = 0; cell < cellFirst.Length - 1; cell++)
        {
            newFirst[cell] = c;
            for (var n = cellFirst[cell]; n < cellFirst[cell + 1]; n++)
            {
                if (keep[n])
                {
                    c++;
                }
            }
        }

        newFirst[^1] = c;
        return new NavGrid(settings, origin, width, depth, newFirst, newHeights, newCells, newLinks);
    }

    /// <summary>
    /// One solid stretch of a column. Surface is the height to stand on, which on a ramp can be
    /// below Max.
    /// </summary>
    private readonly record struct Span(float Min, float Max, float Surface, bool Walkable);
}
