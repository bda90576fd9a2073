using System.Numerics;

namespace Dwell.Engine;

/// <summary>Where a navigation query ended: the point, its distance from the start, and whether it was stopped (with the edge's outward normal).</summary>
public record struct NavMeshHit(Vector3 Position, float Distance, bool Hit, Vector3 Normal);
