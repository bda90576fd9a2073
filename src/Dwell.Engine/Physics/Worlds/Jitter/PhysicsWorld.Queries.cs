using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dwell.Engine;

/// <summary>Ray casts, overlap tests and the capsule sweeps of character controllers.</summary>
public sealed partial class PhysicsWorld
{
    private const int MaxRecordedRays = 256;

    // The solver's filters are delegates; these fields carry the current query's settings so that a query
    // allocates nothing. Queries run on the device's thread only.
    private readonly List<RecordedRay> _recordedRays = [];
    private readonly List<RaycastHit> _allHits = [];
    private int _queryMask;
    private bool _queryTriggers;
    private Collider? _querySelf;
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPost = null!;
    private DynamicTree.RayCastFilterPost _rayCollectAll = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private Vector3 _queryOrigin;
    private CapsuleShape? _probe;

    /// <summary>Rays cast this frame are kept for the debug view while this is set.</summary>
    public bool RecordRays { get; set; }

    /// <summary>
    /// While set (a host sets it while its debug key is held), the physics outlines and this frame's rays are added
    /// to the device's debug lines after the late update, for one drawn frame.
    /// </summary>
    public bool ShowDebugShapes
    {
        get => _showDebugShapes;
        set
        {
            _showDebugShapes = value;
            RecordRays = value;
        }
    }

    private bool _showDebugShapes;

    public override void LateUpdate()
    {
        if (!_showDebugShapes)
        {
            return;
        }

        var lines = DebugDraw.Of(Device);
        var until = Device.Time.UnscaledTime;
        foreach (var line in PhysicsDebugShapes.Collect(Device))
        {
            lines.Add(new DebugLine(line.Start, line.End, line.Color, until));
        }
    }

    /// <summary>The rays cast since the start of this frame (when <see cref="RecordRays"/> is set).</summary>
    public IReadOnlyList<RecordedRay> RecordedRays => _recordedRays;

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!PrepareRay(ref direction, maxDistance, layerMask, queryTriggerInteraction))
        {
            return false;
        }

        var hit = maxDistance == float.PositiveInfinity
            ? _world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), _rayPre, _rayPost, out var proxy, out var normal, out var lambda)
            : _world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), Reach(maxDistance), _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (hit && proxy is not null && _byProxy.TryGetValue(proxy, out var collider))
        {
            hitInfo = MakeHit(origin, direction, collider, normal, lambda);
        }
        else
        {
            hit = false;
        }

        Record(origin, direction, hit ? hitInfo.Distance : maxDistance, hit);
        return hit;
    }

    /// <summary>Every collider the ray passes into, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!PrepareRay(ref direction, maxDistance, layerMask, queryTriggerInteraction))
        {
            return [];
        }

        _allHits.Clear();
        _queryOrigin = origin;
        _queryDirection = direction;
        if (maxDistance == float.PositiveInfinity)
        {
            _world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), _rayPre, _rayCollectAll, out _, out _, out _);
        }
        else
        {
            _world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), Reach(maxDistance), _rayPre, _rayCollectAll, out _, out _, out _);
        }

        _allHits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        var hits = _allHits.ToArray();
        _allHits.Clear();
        Record(origin, direction, hits.Length > 0 ? hits[^1].Distance : maxDistance, hits.Length > 0);
        return hits;
    }

    /// <summary>Colliders whose shapes overlap the sphere.</summary>
    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        SyncStructure();
        SyncPoses();
        var sphere = new SphereShape(MathF.Max(radius, 1e-4f));
        var box = new JBoundingBox(position.ToJ() - new JVector(radius), position.ToJ() + new JVector(radius));
        var triggers = queryTriggerInteraction == QueryTriggerInteraction.Collide
            || (queryTriggerInteraction == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        var found = new List<Collider>();
        foreach (var proxy in _candidates)
        {
            if (!_byProxy.TryGetValue(proxy, out var c) || (c.IsTrigger && !triggers) || (layerMask & (1 << c.GameObject.Layer)) == 0 || found.Contains(c))
            {
                continue;
            }

            var shape = (RigidBodyShape)proxy;
            var j = shape.RigidBody;
            if (NarrowPhase.Overlap(sphere, shape, JQuaternion.Identity, j.Orientation, position.ToJ(), j.Position))
            {
                found.Add(c);
            }
        }

        return [.. found];
    }

    internal bool RaycastCollider(Collider collider, Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        SyncStructure();
        SyncPoses();
        var best = float.PositiveInfinity;
        foreach (var shape in collider.Shapes)
        {
            if (shape.RayCast(ray.Origin.ToJ(), ray.Direction.ToJ(), out var normal, out var lambda) && lambda > 1e-6f && lambda <= maxDistance && lambda < best)
            {
                best = lambda;
                hitInfo = MakeHit(ray.Origin, ray.Direction, collider, normal, lambda);
            }
        }

        return best < float.PositiveInfinity;
    }

    /// <summary>
    /// Sweeps an upright capsule (radius, half the length of its straight part) from a centre along a unit
    /// direction, against solid colliders that collide with the layer of <paramref name="self"/>.
    /// </summary>
    internal bool SweepCapsule(Collider self, float radius, float halfLength, Vector3 center, Vector3 direction, float distance,
        out Vector3 normal, out float travelled, out Vector3 point, out Collider? hitCollider)
    {
        _querySelf = self;
        _queryMask = GetLayerCollisionMask(self.GameObject.Layer);
        var orientation = JQuaternion.Identity;
        var position = center.ToJ();
        var dir = direction.ToJ();
        var hit = _world.DynamicTree.SweepCastCapsule(radius, halfLength, orientation, position, dir, distance, _sweepPre, null,
            out var proxy, out _, out var pointB, out var n, out var lambda);
        _querySelf = null;
        hitCollider = null;
        normal = Vector3.Zero;
        point = Vector3.Zero;
        travelled = distance;
        if (!hit || proxy is null || !_byProxy.TryGetValue(proxy, out var c))
        {
            return false;
        }

        // The sweep's normal points from the capsule into the obstacle; the surface faces the other way.
        normal = -n.ToN();
        point = pointB.ToN();
        travelled = lambda;
        hitCollider = c;
        return true;
    }

    /// <summary>
    /// The deepest overlap (or touch) of an upright capsule with the solid colliders: the direction to push it out
    /// and how deep it is in.
    /// </summary>
    internal bool CapsulePenetration(Collider self, float radius, float halfLength, Vector3 center, out Vector3 outward, out float depth)
    {
        outward = Vector3.Zero;
        depth = -1f;
        if (_probe is null || _probe.Radius != radius || _probe.Length != halfLength * 2f)
        {
            _probe = new CapsuleShape(radius, halfLength * 2f);
        }

        var capsule = _probe;
        var extent = new JVector(radius, radius + halfLength, radius);
        var box = new JBoundingBox(center.ToJ() - extent, center.ToJ() + extent);
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        var mask = GetLayerCollisionMask(self.GameObject.Layer);
        foreach (var proxy in _candidates)
        {
            if (!_byProxy.TryGetValue(proxy, out var c) || !Blocks(c, self, mask))
            {
                continue;
            }

            var shape = (RigidBodyShape)proxy;
            var j = shape.RigidBody;
            if (NarrowPhase.MprEpa(capsule, shape, JQuaternion.Identity, j.Orientation, center.ToJ(), j.Position,
                    out _, out _, out var n, out var penetration, 0.01f) && penetration > depth && n.LengthSquared() > 0.5f)
            {
                // The normal points from the capsule into the other shape.
                depth = penetration;
                outward = -n.ToN();
            }
        }

        return depth >= 0f;
    }

    internal void Record(Vector3 origin, Vector3 direction, float length, bool hit)
    {
        if (!RecordRays || _recordedRays.Count >= MaxRecordedRays)
        {
            return;
        }

        var reach = float.IsFinite(length) ? length : 1000f;
        _recordedRays.Add(new RecordedRay(origin, origin + (direction * reach), hit));
    }

    private Vector3 _queryDirection;

    private static float Reach(float maxDistance) => (maxDistance * (1f + 1e-6f)) + 1e-6f;

    private static bool Blocks(Collider c, Collider self, int mask) =>
        !ReferenceEquals(c, self) && !c.IsTrigger && (mask & (1 << c.GameObject.Layer)) != 0 && c.Body is not null
        && !ReferenceEquals(c.Body, self.Body);

    private void ClearRecordedRays() => _recordedRays.Clear();

    private bool PrepareRay(ref Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        SyncStructure();
        SyncPoses();
        var length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance > 0f))
        {
            return false;
        }

        direction /= length;
        _queryMask = layerMask;
        _queryTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        return true;
    }

    private RaycastHit MakeHit(Vector3 origin, Vector3 direction, Collider collider, JVector normal, float lambda) => new()
    {
        Point = origin + (direction * lambda),
        Normal = Vec3.Normalized(normal.ToN()),
        Distance = lambda,
        Collider = collider,
    };

    private void InitQueries()
    {
        _rayPre = proxy => _byProxy.TryGetValue(proxy, out var c) && (_queryMask & (1 << c.GameObject.Layer)) != 0 && (_queryTriggers || !c.IsTrigger);

        // A ray that starts inside a shape meets it at distance 0: that shape is not a hit.
        _rayPost = result => result.Lambda > 1e-6f;
        _rayCollectAll = result =>
        {
            if (result.Lambda > 1e-6f && result.Entity is { } entity && _byProxy.TryGetValue(entity, out var c))
            {
                _allHits.Add(MakeHit(_queryOrigin, _queryDirection, c, result.Normal, result.Lambda));
            }

            return false;
        };
        _sweepPre = proxy => _querySelf is { } self && _byProxy.TryGetValue(proxy, out var c) && Blocks(c, self, _queryMask);
    }
}

/// <summary>A ray cast kept for the debug view: where it started, where it ended, whether it hit.</summary>
public readonly record struct RecordedRay(Vector3 Start, Vector3 End, bool Hit);
