/*
 * Keeps a Jitter2 world in step with the device's colliders and rigid bodies. Changes are not
 * applied at once: MarkDirty records them, and SyncStructure later creates or removes bodies,
 * moves colliders between them and rebuilds shapes. Each FixedStep then copies moved transforms
 * in, turns pending forces into velocities, steps the solver, copies poses back and raises events.
 * A collider joins the body of its nearest simulated Rigidbody, or gets a body of its own. The
 * maps from proxies and shape ids to colliders are shared by filters, queries and events, and must
 * change together with the shapes.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Dwell.Engine;

/// <summary>
/// The 3D physics of one device, on the Jitter2 solver. Runs in the fixed-step phase after the behaviours'
/// fixed update: it takes the poses code gave to objects, applies forces, steps the solver, writes the moved
/// bodies back and reports trigger and collision enter/stay/exit to the behaviours of both objects.
/// </summary>
public sealed partial class PhysicsWorld : DeviceSystem, IDisposable
{
    private readonly World _world;
    private readonly List<PhysicsBody> _bodies = [];
    /// <summary>
    /// The bodies that have a rigid body or are not static, which are the ones visited before and
    /// after a step; static scenery costs nothing there.
    /// </summary>
    private readonly List<PhysicsBody> _movingBodies = [];
    private readonly HashSet<Collider> _dirtyColliders = [];
    private readonly HashSet<Rigidbody> _dirtyRigidbodies = [];
    /// <summary>
    /// Bodies whose shapes are out of date. Collecting them in a set means a body that gains ten
    /// colliders in one sync is rebuilt once.
    /// </summary>
    private readonly HashSet<PhysicsBody> _reshapeBodies = [];
    private readonly Dictionary<IDynamicTreeProxy, Collider> _byProxy = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Contact data names its shapes by id and not by reference, so contacts need this second map.
    /// </summary>
    private readonly Dictionary<ulong, Collider> _byShapeId = [];
    private readonly List<Collider> _triggers = [];
    /// <summary>
    /// One bit mask per layer: bit b of entry a is set while layers a and b collide. Both entries
    /// are changed together, so the table stays symmetric.
    /// </summary>
    private readonly uint[] _layerCollisions = new uint[LayerMask.LayerCount];
    private readonly HashSet<(int, int)> _ignoredPairs = [];
    private readonly List<RigidBodyShape> _shapeScratch = [];
    /// <summary>
    /// Lets SyncStructure return at once when nothing changed, which matters because it is called
    /// from many places.
    /// </summary>
    private bool _structureDirty;

    // Set once a layer or pair is ignored: from then on every contact is checked against the rules.
    private bool _filtersChanged;

    public PhysicsWorld()
    {
        var filter = new PairFilter(this);
        // The solver's gravity is zero because BeforeSolverStep adds gravity itself; a value here
        // would be counted twice.
        _world = new World { Gravity = JVector.Zero, BroadPhaseFilter = filter, NarrowPhaseFilter = filter };
        Array.Fill(_layerCollisions, uint.MaxValue);
        InitQueries();
    }

    /// <summary>Acceleration applied to bodies that use gravity, in metres per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether ray casts and overlap tests report triggers unless told otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Bodies in the solver (static colliders each have one).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Steps the solver across threads (off by default: one core, deterministic).</summary>
    public bool MultiThreaded { get; set; }

    internal World Solver => _world;

    public override void FixedStep(float deltaTime)
    {
        if (deltaTime <= 0f || _world.IsDisposed)
        {
            return;
        }

        // The order matters: bodies must exist before poses are copied to them, forces must be in
        // the velocities before the step, and transforms must be written back before events run,
        // so that behaviours see the new positions. Dispatch comes last because callbacks may
        // change the structure.
        SyncStructure();
        SyncPoses();
        BeforeSolverStep(deltaTime);
        _world.Step(deltaTime, MultiThreaded);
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

        // RemoveBody takes entries out of _bodies, so the loop runs over a copy. It also clears
        // the colliders' and rigid bodies' links while the solver is still alive.
        foreach (var body in _bodies.ToArray())
        {
            RemoveBody(body);
        }

        _world.Dispose();
    }

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            // For layers 3 and 5 this clears bit 5 of entry 3 and bit 3 of entry 5. With equal
            // layers both lines clear the same bit.
            _layerCollisions[layer1] &= ~(1u << layer2);
            _layerCollisions[layer2] &= ~(1u << layer1);
            _filtersChanged = true;
            // The filter stops new contacts; those the solver already holds are removed here.
            DropIgnoredContacts();
        }
        else
        {
            _layerCollisions[layer1] |= 1u << layer2;
            _layerCollisions[layer2] |= 1u << layer1;
        }

        // A sleeping body is not simulated, so one resting on a layer that is now ignored would
        // stay hanging in the air until something woke it.
        WakeAll();
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (_layerCollisions[layer1] & (1u << layer2)) == 0;
    }

    /// <summary>The layers that objects on <paramref name="layer"/> collide with.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        // With all 32 layers set the mask is 0xFFFFFFFF, which becomes -1 as a signed int; the
        // bits are unchanged.
        return unchecked((int)_layerCollisions[layer]);
    }

    public void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        var key = PairKey(collider1, collider2);
        if (ignore)
        {
            _ignoredPairs.Add(key);
            _filtersChanged = true;
            DropIgnoredContacts();
            Wake(collider1);
            Wake(collider2);
        }
        else
        {
            _ignoredPairs.Remove(key);
        }
    }

    /// <summary>Applies every pending addition, removal and change of colliders and rigid bodies.</summary>
    public void SyncTransforms()
    {
        SyncStructure();
        SyncPoses();
    }

    internal bool LayersCollide(int layerA, int layerB) => (_layerCollisions[layerA] & (1u << layerB)) != 0;

    /// <summary>
    /// The count check spares building a key for every contact while no pair is ignored.
    /// </summary>
    internal bool PairIgnored(Collider a, Collider b) => _ignoredPairs.Count > 0 && _ignoredPairs.Contains(PairKey(a, b));

    internal bool TryGetCollider(IDynamicTreeProxy proxy, out Collider collider) => _byProxy.TryGetValue(proxy, out collider!);

    /// <summary>
    /// Enumerates the live lists lazily, so callers must not add or remove bodies or colliders
    /// during the loop.
    /// </summary>
    internal IEnumerable<Collider> AllColliders()
    {
        foreach (var body in _bodies)
        {
            foreach (var c in body.Colliders)
            {
                yield return c;
            }
        }
    }

    internal void MarkDirty(Collider collider)
    {
        _dirtyColliders.Add(collider);
        _structureDirty = true;
    }

    internal void MarkDirty(Rigidbody rigidbody)
    {
        _dirtyRigidbodies.Add(rigidbody);
        _structureDirty = true;
    }

    internal void Forget(Collider collider)
    {
        // Taken out of the pending set first, so that a later sync does not attach the collider
        // again.
        _dirtyColliders.Remove(collider);
        Detach(collider);
    }

    internal void Forget(Rigidbody rigidbody)
    {
        _dirtyRigidbodies.Remove(rigidbody);
        RemoveRigidbodyBody(rigidbody);
    }

    /// <summary>Mass, kinematic flag or constraints changed.</summary>
    internal void SettingsChanged(Rigidbody rigidbody)
    {
        // Without a solver body nothing needs doing: AddRigidbodyBody reads the current settings
        // when it creates one.
        if (rigidbody.Body is { } body)
        {
            ApplySettings(body, rigidbody);
        }
    }

    /// <summary>Code placed a rigid body: move its solver body at once.</summary>
    internal void SyncPose(Rigidbody rigidbody)
    {
        // The body may still be waiting to be created or reshaped, so the structure is synced
        // before the pose.
        SyncStructure();
        if (rigidbody.Body is { } body)
        {
            SyncPose(body);
        }
    }

    internal void SyncStructure()
    {
        if (!_structureDirty)
        {
            return;
        }

        // Cleared before the work and not after it, because the passes below can set it again
        // through MarkDirty and Detach. At worst that costs one further pass over empty sets.
        _structureDirty = false;
        if (_dirtyRigidbodies.Count > 0)
        {
            // Rigid bodies go first: adding or removing one marks colliders dirty, and Attach can
            // only join a body that already exists. Those colliders are then handled in the same
            // call.
            var rigidbodies = _dirtyRigidbodies.ToArray();
            _dirtyRigidbodies.Clear();
            foreach (var rb in rigidbodies)
            {
                if (rb.Simulated && rb.Body is null)
                {
                    AddRigidbodyBody(rb);
                }
                else if (!rb.Simulated && rb.Body is not null)
                {
                    RemoveRigidbodyBody(rb);
                }
            }
        }

        if (_dirtyColliders.Count > 0)
        {
            var colliders = _dirtyColliders.ToArray();
            _dirtyColliders.Clear();
            // Every changed collider leaves its old body before any is attached, so Attach starts
            // from colliders without a body.
            foreach (var c in colliders)
            {
                Detach(c);
            }

            foreach (var c in colliders)
            {
                if (c.Simulated)
                {
                    Attach(c);
                }
            }
        }

        // Runs last, when each body has its final list of colliders.
        foreach (var body in _reshapeBodies)
        {
            if (body.J.IsValid)
            {
                BuildShapes(body);
            }
        }

        _reshapeBodies.Clear();
    }

    /// <summary>
    /// The lower id comes first, so (a, b) and (b, a) give the same key.
    /// </summary>
    private static (int, int) PairKey(Collider a, Collider b) =>
        a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId);

    private static void CheckLayer(int layer)
    {
        // The cast turns a negative layer into a very large number, so one comparison covers both
        // ends: -1 becomes 4294967295.
        if ((uint)layer >= LayerMask.LayerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
        }
    }

    /// <summary>Removes the solver's standing contacts between colliders that may no longer touch.</summary>
    private void DropIgnoredContacts()
    {
        // Arbiters are gathered first and removed afterwards, because removal changes the contact
        // sets being enumerated. The Contains check is needed since two moving bodies both list
        // their common arbiter.
        var doomed = new List<Arbiter>();
        foreach (var body in _movingBodies)
        {
            foreach (var arbiter in body.J.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                if (_byShapeId.TryGetValue(data.Key.Key1, out var a) && _byShapeId.TryGetValue(data.Key.Key2, out var b)
                    && (!LayersCollide(a.GameObject.Layer, b.GameObject.Layer) || PairIgnored(a, b)) && !doomed.Contains(arbiter))
                {
                    doomed.Add(arbiter);
                }
            }
        }

        foreach (var arbiter in doomed)
        {
            _world.Remove(arbiter);
        }
    }

    private static void Wake(Collider c)
    {
        // Static bodies and controllers have no rigid body and are left alone, as is a collider
        // that has no solver body yet.
        if (c.Body is { Rigidbody: not null } body && !body.J.IsActive)
        {
            body.J.SetActivationState(true);
        }
    }

    private void WakeAll()
    {
        foreach (var body in _movingBodies)
        {
            if (body.Rigidbody is not null && !body.J.IsActive)
            {
                body.J.SetActivationState(true);
            }
        }
    }

    private PhysicsBody CreateBody(Transform transform, Rigidbody? rigidbody, MotionType motion, bool upright = false)
    {
        var j = _world.CreateRigidBody();
        // Solver damping is off because drag is applied in BeforeSolverStep.
        j.Damping = (0f, 0f);
        j.MotionType = motion;
        j.Position = transform.Position.ToJ();
        j.Orientation = upright ? JQuaternion.Identity : transform.Rotation.ToJ();
        // The pose and scale are remembered as already known, so the next SyncPose finds no
        // difference and does not wake or rebuild the new body.
        var body = new PhysicsBody(j, transform, rigidbody)
        {
            Upright = upright,
            LastPosition = transform.Position,
            LastRotation = transform.Rotation,
            LastScale = transform.LossyScale,
        };
        j.Tag = body;
        _bodies.Add(body);
        if (motion != MotionType.Static || rigidbody is not null)
        {
            _movingBodies.Add(body);
        }

        // The pose was read just now, so an earlier change flag is already dealt with.
        transform.HasChanged = false;
        return body;
    }

    private void RemoveBody(PhysicsBody body)
    {
        foreach (var c in body.Colliders)
        {
            // The maps are cleared while the collider still lists its shapes, since those are the
            // keys to remove.
            UnmapShapes(c);
            c.Body = null;
            _triggers.Remove(c);
        }

        body.Colliders.Clear();
        // The link is cleared only if it still points to this body, so a newer body of the same
        // Rigidbody would keep its own.
        if (body.Rigidbody is { } rb && ReferenceEquals(rb.Body, body))
        {
            rb.Body = null;
        }

        _bodies.Remove(body);
        _movingBodies.Remove(body);
        _reshapeBodies.Remove(body);
        if (body.J.IsValid)
        {
            _world.Remove(body.J);
        }
    }

    private void AddRigidbodyBody(Rigidbody rb)
    {
        var body = CreateBody(rb.Transform, rb, rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic);
        rb.Body = body;
        // Motion set or kept while there was no solver body is handed to the new one;
        // RemoveRigidbodyBody stores it through KeepMotion.
        var (velocity, angular) = rb.InitialMotion;
        body.J.Velocity = velocity.ToJ();
        body.J.AngularVelocity = angular.ToJ();
        ApplySettings(body, rb);

        // Colliders below the new body move onto it.
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            MarkDirty(c);
        }

        _reshapeBodies.Add(body);
    }

    private void RemoveRigidbodyBody(Rigidbody rb)
    {
        if (rb.Body is not { } body)
        {
            return;
        }

        // Has to happen before RemoveBody, after which the solver body can no longer be read.
        rb.KeepMotion(body.J.Velocity.ToN(), body.J.AngularVelocity.ToN());
        // Also before RemoveBody, which empties this list. Marked colliders are attached again by
        // SyncStructure, to a rigid body further up or to a static body of their own.
        foreach (var c in body.Colliders)
        {
            MarkDirty(c);
        }

        RemoveBody(body);
        rb.Body = null;
    }

    private static void ApplySettings(PhysicsBody body, Rigidbody rb)
    {
        var j = body.J;
        var motion = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (j.MotionType != motion)
        {
            j.MotionType = motion;
        }

        j.AffectedByGravity = false;
        j.AllowedMotion = ToAllowedMotion(rb.Constraints);
        // Mass matters for dynamic bodies alone; a kinematic one is moved by its targets and not
        // by forces.
        if (motion == MotionType.Dynamic)
        {
            j.SetMassInertia(rb.Mass);
        }

        // Wakes the body so that a change, such as a constraint being lifted, takes effect even if
        // it was at rest.
        j.SetActivationState(true);
    }

    /// <summary>
    /// Starts from free motion and removes one axis per flag: FreezePositionX with FreezeRotationZ
    /// leaves LinearY, LinearZ, AngularX and AngularY.
    /// </summary>
    private static MotionAxes ToAllowedMotion(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }

        if ((c & RigidbodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }

        if ((c & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }

        if ((c & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~MotionAxes.AngularX;
        }

        if ((c & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~MotionAxes.AngularY;
        }

        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~MotionAxes.AngularZ;
        }

        return axes;
    }

    private void Attach(Collider c)
    {
        // Character controllers and mesh colliders get their own body even below a Rigidbody; the
        // others look for one to share.
        var rb = c is CharacterController or MeshCollider ? null : FindRigidbody(c);
        if (rb?.Body is { } shared)
        {
            shared.Colliders.Add(c);
            c.Body = shared;
            // Shapes are not built here, since more colliders may join the same body in this sync.
            _reshapeBodies.Add(shared);
            return;
        }

        var controller = c is CharacterController;
        var body = CreateBody(c.Transform, null, controller ? MotionType.Kinematic : MotionType.Static, upright: controller);
        body.Colliders.Add(c);
        c.Body = body;
        BuildShapes(body);
    }

    private void Detach(Collider c)
    {
        if (c.Body is not { } body)
        {
            return;
        }

        UnmapShapes(c);
        _triggers.Remove(c);
        body.Colliders.Remove(c);
        c.Body = null;
        // A body without a Rigidbody exists for its single collider and goes with it. A shared
        // body stays, and its solver shapes are replaced at the next sync, hence the flag.
        if (body.Rigidbody is null)
        {
            RemoveBody(body);
        }
        else
        {
            _reshapeBodies.Add(body);
            _structureDirty = true;
        }
    }

    /// <summary>
    /// Walks from the collider's own object towards the root and takes the nearest Rigidbody that
    /// is simulated; one that is not is passed over, so a collider can belong to a body further up.
    /// </summary>
    private static Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.Simulated)
            {
                return rb;
            }
        }

        return null;
    }

    /// <summary>
    /// Both maps and the shape list are emptied together. A leftover entry would let a query or
    /// contact report a collider through a shape it no longer owns.
    /// </summary>
    private void UnmapShapes(Collider c)
    {
        foreach (var shape in c.Shapes)
        {
            _byProxy.Remove(shape);
            _byShapeId.Remove(shape.ShapeId);
        }

        c.Shapes.Clear();
    }

    /// <summary>Makes the solver shapes of every collider of the body again (sizes, offsets, scale).</summary>
    private void BuildShapes(PhysicsBody body)
    {
        var j = body.J;
        foreach (var c in body.Colliders)
        {
            UnmapShapes(c);
            _triggers.Remove(c);
        }

        if (j.Shapes.Count > 0)
        {
            // Preserve leaves mass and inertia alone while shapes are swapped; ApplySettings sets
            // the mass at the end, when all shapes are in place.
            j.ClearShapes(MassInertiaUpdateMode.Preserve);
        }

        var bodyRotation = body.Upright ? Quaternion.Identity : body.Transform.Rotation;
        var inverse = Quaternion.Inverse(bodyRotation);
        var bodyPosition = body.Transform.Position;
        var friction = 0.6f;
        var bounce = 0f;
        var first = true;
        foreach (var c in body.Colliders)
        {
            var t = c.Transform;
            // The solver wants the offset in the body's own frame. With the body at (5, 0, 0),
            // turned 90 degrees about Y, a child at (5, 0, -1) has the offset (1, 0, 0).
            var offset = ReferenceEquals(t, body.Transform) ? Vector3.Zero : Vector3.Transform(t.Position - bodyPosition, inverse);
            // A collider on the body's own object needs no relative turn, unless the body is
            // upright: its solver rotation is then identity, and the object's rotation has to go
            // into the shape.
            var rotation = ReferenceEquals(t, body.Transform) && !body.Upright ? Quaternion.Identity : Quaternion.Normalize(inverse * t.Rotation);
            _shapeScratch.Clear();
            try
            {
                c.CreateShapes(_shapeScratch, offset, rotation, t.LossyScale);
            }
            catch (ArgumentException ex)
            {
                // A collider with unusable dimensions is logged and left without shapes, so the
                // body's other colliders are still built.
                Device.Log.Error($"Error in PhysicsWorld.BuildShapes ({c.Name})\n{ex.Message}");
                _shapeScratch.Clear();
            }

            foreach (var shape in _shapeScratch)
            {
                c.Shapes.Add(shape);
                _byProxy[shape] = c;
                _byShapeId[shape.ShapeId] = c;
            }

            if (_shapeScratch.Count > 0)
            {
                j.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
            }

            if (c.IsTrigger)
            {
                _triggers.Add(c);
            }

            // A solver body has one friction and one bounce, so the first collider with a material
            // decides for the whole body. Without any, 0.6 and 0 are used.
            if (first && c.SharedMaterial is { } material)
            {
                friction = material.DynamicFriction;
                bounce = material.Bounciness;
                first = false;
            }
        }

        j.Friction = Math.Max(0f, friction);
        j.Restitution = Math.Clamp(bounce, 0f, 1f);
        // Remembered so that SyncPose asks for another rebuild only when the scale differs from
        // the one built here.
        body.LastScale = body.Transform.LossyScale;
        if (body.Rigidbody is { } rb)
        {
            ApplySettings(body, rb);
        }
    }

    /// <summary>Moves the solver bodies of objects that code moved since the last look.</summary>
    private void SyncPoses()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.Transform.HasChanged)
            {
                SyncPose(body);
            }
        }

        // SyncPose queues a rebuild without setting the flag, and SyncStructure would return early
        // without it.
        if (_reshapeBodies.Count > 0)
        {
            _structureDirty = true;
            SyncStructure();
        }
    }

    private void SyncPose(PhysicsBody body)
    {
        var t = body.Transform;
        t.HasChanged = false;
        var position = t.Position;
        var rotation = t.Rotation;
        // The change flag can be set without a new position or rotation, for example by a change
        // of scale. Comparing avoids moving and waking a body for nothing.
        if (position != body.LastPosition || rotation != body.LastRotation)
        {
            body.J.Position = position.ToJ();
            body.J.Orientation = body.Upright ? JQuaternion.Identity : rotation.ToJ();
            body.LastPosition = position;
            body.LastRotation = rotation;
            if (body.Rigidbody is not null && !body.J.IsActive)
            {
                body.J.SetActivationState(true);
            }
        }

        var scale = t.LossyScale;
        // The limit is on the squared distance, so differences in scale up to about 0.00001 count
        // as rounding and do not cause a rebuild.
        if (Vector3.DistanceSquared(scale, body.LastScale) > 1e-10f)
        {
            _reshapeBodies.Add(body);
        }

        foreach (var c in body.Colliders)
        {
            if (c is MeshCollider { MeshChanged: true })
            {
                _reshapeBodies.Add(body);
            }
        }
    }

    private void BeforeSolverStep(float dt)
    {
        var gravity = Gravity;
        foreach (var body in _movingBodies)
        {
            var j = body.J;
            // Recorded for contact reports, which need the speed before the impact. Rigid bodies
            // replace it further on, once forces or targets have been applied.
            body.PreStepVelocity = j.Velocity.ToN();
            if (body.Rigidbody is not { } rb)
            {
                continue;
            }

            if (rb.IsKinematic)
            {
                PrepareKinematic(body, rb, dt);
                continue;
            }

            if (rb.MoveTarget is { } target)
            {
                // A dynamic body is placed at its target directly, with its velocity unchanged; a
                // kinematic one is given a velocity towards it instead.
                j.Position = target.ToJ();
                rb.MoveTarget = null;
            }

            if (rb.RotateTarget is { } turn)
            {
                j.Orientation = turn.ToJ();
                rb.RotateTarget = null;
            }

            var inverseMass = 1f / rb.Mass;
            // Forces and accelerations act over the step, impulses and velocity changes at once.
            // For 2 kg and a step of 0.02 s, a force of 10 adds 0.1 m/s and an impulse of 10 adds
            // 5 m/s.
            var dv = (rb.PendingForce * (inverseMass * dt)) + (rb.PendingAcceleration * dt) + (rb.PendingImpulse * inverseMass) + rb.PendingVelocityChange;
            var angularImpulse = (rb.PendingTorque * dt) + rb.PendingAngularImpulse;
            var dw = ApplyInverseInertia(j, angularImpulse) + (rb.PendingAngularAcceleration * dt) + rb.PendingAngularVelocityChange;
            // Read before ClearPending, which resets what it reports.
            var pending = rb.HasPendingMotion;
            rb.ClearPending();
            if (pending && !j.IsActive)
            {
                j.SetActivationState(true);
            }

            // Gravity and forces go straight into the solver's velocity: its own gravity and forces land a step late
            // (and skip a new body's first step), and the velocity setter would keep a resting body from sleeping.
            ref var data = ref j.Data;
            var v = data.Velocity.ToN() + dv;
            var w = data.AngularVelocity.ToN() + dw;
            // A sleeping body gets no gravity, or its velocity would grow while it is not being
            // moved. A body with pending motion counts as awake.
            if (rb.UseGravity && (j.IsActive || pending))
            {
                v += gravity * dt;
            }

            if (rb.Drag > 0f)
            {
                // Dividing and not subtracting keeps the direction however large the drag: with
                // drag 1 and a step of 0.02 s, 10 m/s becomes about 9.8, and a huge drag brings it
                // near 0 without reversing it.
                v /= 1f + (rb.Drag * dt);
            }

            if (rb.AngularDrag > 0f)
            {
                w /= 1f + (rb.AngularDrag * dt);
            }

            // Writing the raw velocity skips the solver's own clearing of locked axes.
            var locked = rb.Constraints;
            if (locked != RigidbodyConstraints.None)
            {
                v = Lock(v, locked, RigidbodyConstraints.FreezePositionX, RigidbodyConstraints.FreezePositionY, RigidbodyConstraints.FreezePositionZ);
                w = Lock(w, locked, RigidbodyConstraints.FreezeRotationX, RigidbodyConstraints.FreezeRotationY, RigidbodyConstraints.FreezeRotationZ);
            }

            data.Velocity = v.ToJ();
            data.AngularVelocity = w.ToJ();
            // Includes this step's forces and gravity, so an impact reports the speed with which
            // the body really entered the step.
            body.PreStepVelocity = v;
        }
    }

    private static Vector3 Lock(Vector3 v, RigidbodyConstraints locked, RigidbodyConstraints x, RigidbodyConstraints y, RigidbodyConstraints z) => new(
        (locked & x) != 0 ? 0f : v.X,
        (locked & y) != 0 ? 0f : v.Y,
        (locked & z) != 0 ? 0f : v.Z);

    private static Vector3 ApplyInverseInertia(RigidBody j, Vector3 angularImpulse)
    {
        if (angularImpulse == Vector3.Zero)
        {
            return Vector3.Zero;
        }

        var orientation = j.Orientation.ToN();
        // The inverse inertia is given in the body's own axes, so the impulse is turned into that
        // frame, scaled there and turned back to world space.
        var local = Vector3.Transform(angularImpulse, Quaternion.Inverse(orientation));
        var inverseInertia = j.InverseInertia;
        var turned = JVector.Transform(local.ToJ(), inverseInertia).ToN();
        return Vector3.Transform(turned, orientation);
    }

    /// <summary>
    /// Gives a kinematic body the velocity that carries it to its target in one step, so that the
    /// solver sees it moving and can push what it touches. Pending forces are dropped, and without
    /// targets the velocity is zero. dt must be above zero, which FixedStep checks.
    /// </summary>
    private static void PrepareKinematic(PhysicsBody body, Rigidbody rb, float dt)
    {
        var j = body.J;
        rb.ClearPending();
        var velocity = Vector3.Zero;
        var angular = Vector3.Zero;
        if (rb.MoveTarget is { } target)
        {
            // A target 0.1 m away with a step of 0.02 s gives 5 m/s.
            velocity = (target - j.Position.ToN()) / dt;
        }

        if (rb.RotateTarget is { } turn)
        {
            var delta = Quaternion.Normalize(turn * Quaternion.Inverse(j.Orientation.ToN()));
            // A quaternion and its negation are the same rotation. A positive W picks the shorter
            // way, so a turn of 270 degrees becomes one of 90 degrees in the opposite direction.
            if (delta.W < 0f)
            {
                delta = Quaternion.Negate(delta);
            }

            // For a unit quaternion the vector part is the axis times the sine of half the angle,
            // and W is the cosine. Dividing by the sine recovers the axis; when it is almost zero
            // there is no turn worth making, and the division is skipped.
            var sinHalf = MathF.Sqrt(MathF.Max(0f, 1f - (delta.W * delta.W)));
            if (sinHalf > 1e-6f)
            {
                var angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                angular = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
            }
        }

        if ((velocity != Vector3.Zero || angular != Vector3.Zero) && !j.IsActive)
        {
            j.SetActivationState(true);
        }

        j.Velocity = velocity.ToJ();
        j.AngularVelocity = angular.ToJ();
        body.PreStepVelocity = velocity;
    }

    private void AfterSolverStep()
    {
        foreach (var body in _movingBodies)
        {
            var j = body.J;
            if (body.Rigidbody is not { } rb)
            {
                continue;
            }

            if (rb.IsKinematic)
            {
                // The solver keeps a kinematic body's velocity; it only moves when told to.
                if (rb.MoveTarget is { } target)
                {
                    // Sets the exact target, so that errors from integrating the velocity do not
                    // add up from step to step.
                    j.Position = target.ToJ();
                    rb.MoveTarget = null;
                }

                if (rb.RotateTarget is { } turn)
                {
                    j.Orientation = turn.ToJ();
                    rb.RotateTarget = null;
                }

                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
            }
            else if (!j.IsActive)
            {
                // Fell asleep this step: at rest, without the gravity added before the step.
                ref var data = ref j.Data;
                // Gravity had already been added, about 0.196 m/s at 9.81 and 0.02 s, and would
                // otherwise remain as the speed of a resting body.
                data.Velocity = JVector.Zero;
                data.AngularVelocity = JVector.Zero;
                continue;
            }

            var position = j.Position.ToN();
            var rotation = j.Orientation.ToN();
            // An unchanged pose is not written, which spares the transform an update. The
            // remembered pose is the solver's, for SyncPose to compare with.
            if (position != body.LastPosition || rotation != body.LastRotation)
            {
                body.Transform.SetPositionAndRotation(position, rotation);
                body.LastPosition = position;
                body.LastRotation = rotation;
            }

            // The write above is the engine's own; with the flag left set, SyncPoses would take it
            // for a move made by code.
            body.Transform.HasChanged = false;
        }
    }

    /// <summary>
    /// Lets the solver skip pairs that must not touch: triggers, ignored layers and ignored pairs. The broad phase
    /// asks when two boxes start to overlap; the narrow phase asks for every contact, so that a layer or pair
    /// ignored while two bodies already touch lets them go at once.
    /// </summary>
    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        /// <summary>
        /// Proxies without a known collider are let through, as no rule can be looked up for them.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            !owner._byProxy.TryGetValue(proxyA, out var a) || !owner._byProxy.TryGetValue(proxyB, out var b) || Collides(a, b);

        /// <summary>
        /// While no layer or pair has been ignored, the broad phase answer is enough, and each
        /// contact is spared two lookups.
        /// </summary>
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            !owner._filtersChanged || !owner._byProxy.TryGetValue(shapeA, out var a) || !owner._byProxy.TryGetValue(shapeB, out var b) || Collides(a, b);

        private bool Collides(Collider a, Collider b)
        {
            // Triggers do not push anything; their overlaps are found separately after the step by
            // FindTriggerPairs.
            if (a.IsTrigger || b.IsTrigger)
            {
                return false;
            }

            if ((a is CharacterController || b is CharacterController) && a.Body?.Rigidbody is null && b.Body?.Rigidbody is null)
            {
                // Controllers move by their own sweeps; dynamic bodies still bump into them.
                return false;
            }

            return owner.LayersCollide(a.GameObject.Layer, b.GameObject.Layer) && !owner.PairIgnored(a, b);
        }
    }
}
