using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dwell.Engine;

/// <summary>
/// The 3D physics of one device, on the Jitter2 solver. Runs in the fixed-step phase after the behaviours'
/// fixed update: it takes the poses code gave to objects, applies forces, steps the solver, writes the moved
/// bodies back and reports trigger and collision enter/stay/exit to the behaviours of both objects. Its parts:
/// bodies and shapes, motion in and out of the solver, the pair filter, contacts, queries.
/// </summary>
public sealed partial class PhysicsWorld : DeviceSystem, IDisposable
{
    private readonly World _world;
    private readonly CollisionRules _rules = new();
    private readonly BodyBook<PhysicsBody, Collider, Rigidbody> _book;
    private readonly List<PhysicsBody> _movingBodies = [];
    private readonly List<(Transform Transform, PhysicsBody Body)> _poses = [];
    private readonly List<PhysicsBody> _stepped = [];
    private readonly HashSet<PhysicsBody> _wokenBodies = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<IDynamicTreeProxy, Collider> _byProxy = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ulong, Collider> _byShapeId = [];
    private readonly List<Collider> _triggers = [];
    private readonly List<RigidBodyShape> _shapeScratch = [];

    // Something was added, removed, reshaped, moved, set or woken in the solver since its last step. The solver
    // wakes a body only in its next step, so a wake is known here and not from the solver's awake list.
    private bool _solverChanged = true;

    public PhysicsWorld()
    {
        var filter = new PairFilter(this);
        _world = new World { Gravity = JVector.Zero, BroadPhaseFilter = filter, NarrowPhaseFilter = filter };
        _book = new(new Bodies(this));
        InitQueries();
    }

    /// <summary>Acceleration applied to bodies that use gravity, in metres per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether ray casts and overlap tests report triggers unless told otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Bodies in the solver (static colliders each have one).</summary>
    public int BodyCount => _book.Bodies.Count;

    /// <summary>Steps the solver across threads (off by default: one core, deterministic).</summary>
    public bool MultiThreaded { get; set; }

    internal World Solver => _world;

    public override void FixedStep(float deltaTime)
    {
        if (deltaTime <= 0f || _world.IsDisposed)
        {
            return;
        }

        _book.Sync();
        SyncPoses();
        BeforeSolverStep(deltaTime);

        // A world fast asleep that nothing touched has nothing to solve: the solver's own step would walk its
        // empty awake lists at a cost that a settled scene pays every step.
        if (_solverChanged || _world.RigidBodies.Active.Length > 0)
        {
            _solverChanged = false;
            _world.Step(deltaTime, MultiThreaded);
        }

        AfterSolverStep();
        FindTriggerPairs();
        FindContactPairs();
        Dispatch();
    }

    public override void EndOfFrame() => ClearRecordedRays();

    /// <summary>Frees the solver's native memory; the device calls it when it ends.</summary>
    public void Dispose()
    {
        if (_world.IsDisposed)
        {
            return;
        }

        foreach (var body in _book.Bodies.ToArray())
        {
            RemoveBody(body);
        }

        _world.Dispose();
    }

    /// <summary>Objects on the two layers stop (or start again) touching; bodies resting on each other let go at once.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (_rules.SetLayersIgnored(layer1, layer2, ignore))
        {
            RulesChanged(ignore);
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) => _rules.LayersIgnored(layer1, layer2);

    /// <summary>The layers that objects on <paramref name="layer"/> collide with.</summary>
    public int GetLayerCollisionMask(int layer) => _rules.Mask(layer);

    /// <summary>The two colliders stop (or start again) touching; if they rest on each other they let go at once.</summary>
    public void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        if (_rules.SetPairIgnored(collider1.InstanceId, collider2.InstanceId, ignore))
        {
            RulesChanged(ignore);
        }
    }

    /// <summary>Applies every pending addition, removal and change of colliders and rigid bodies.</summary>
    public void SyncTransforms()
    {
        _book.Sync();
        SyncPoses();
    }

    internal bool Collide(Collider a, Collider b) => _rules.Collide(a.GameObject.Layer, a.InstanceId, b.GameObject.Layer, b.InstanceId);

    internal bool TryGetCollider(IDynamicTreeProxy proxy, out Collider collider) => _byProxy.TryGetValue(proxy, out collider!);

    internal IEnumerable<Collider> AllColliders()
    {
        foreach (var body in _book.Bodies)
        {
            foreach (var c in body.Colliders)
            {
                yield return c;
            }
        }
    }

    /// <summary>A body was woken or set from outside the step: the next step must run the solver.</summary>
    internal void SolverChanged() => _solverChanged = true;

    internal void MarkDirty(Collider collider) => _book.MarkColliderDirty(collider);

    internal void MarkDirty(Rigidbody rigidbody) => _book.MarkRigidbodyDirty(rigidbody);

    internal void Forget(Collider collider) => _book.ForgetCollider(collider);

    internal void Forget(Rigidbody rigidbody) => _book.ForgetRigidbody(rigidbody);

    internal void SyncStructure() => _book.Sync();

    /// <summary>Mass, kinematic flag or constraints changed.</summary>
    internal void SettingsChanged(Rigidbody rigidbody)
    {
        if (rigidbody.Body is { } body)
        {
            _solverChanged = true;
            ApplySettings(body, rigidbody);
        }
    }

    /// <summary>Code placed a rigid body: move its solver body at once.</summary>
    internal void SyncPose(Rigidbody rigidbody)
    {
        _book.Sync();
        if (rigidbody.Body is { } body)
        {
            SyncPose(body);
        }
    }
}
