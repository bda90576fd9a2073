/*
 * Finds which colliders overlap or touch after a solver step and tells the behaviours on both
 * sides. FindTriggerPairs tests trigger shapes against the solver's tree, and FindContactPairs
 * reads the solver's own contacts; each compares its pairs with those of the previous step and
 * queues enter, stay or exit events. Dispatch then empties the queue and calls the behaviours.
 * Both finders need the shape maps that BuildShapes keeps, and have to run once per step, since a
 * second run would turn an enter into a stay.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Dwell.Engine;

/// <summary>Trigger overlaps and body contacts, compared step to step and reported as enter, stay and exit.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private readonly List<PhysicsEvent> _events = [];
    /// <summary>
    /// Scratch list refilled by CollectReceivers for each delivery; its content is valid until the
    /// next call.
    /// </summary>
    private readonly List<Behaviour> _receivers = [];
    /// <summary>
    /// The pairs of the previous step and those being gathered now. The two sets swap roles at the
    /// end of each pass, so their storage is reused and nothing is copied; the contact dictionaries
    /// work the same way.
    /// </summary>
    private HashSet<ColliderPair> _triggerPairs = [];
    private HashSet<ColliderPair> _nextTriggerPairs = [];
    private Dictionary<ColliderPair, ContactReport> _contactPairs = [];
    private Dictionary<ColliderPair, ContactReport> _nextContactPairs = [];

    private enum EventKind
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
        CollisionStay,
        CollisionExit,
    }

    /// <summary>Trigger pairs overlapping after the last step (for tests and debug views).</summary>
    internal int TriggerPairCount => _triggerPairs.Count;

    /// <summary>
    /// Exact shape test, needed because the tree query compares bounding boxes, and two boxes can
    /// overlap while the shapes inside them do not.
    /// </summary>
    internal static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ja = a.RigidBody;
        var jb = b.RigidBody;
        return NarrowPhase.Overlap(a, b, ja.Orientation, jb.Orientation, ja.Position, jb.Position);
    }

    /// <summary>
    /// The solver has no triggers: after each step every trigger's shapes are tested against what the tree holds
    /// near them. This sees dynamic, kinematic and sleeping bodies alike.
    /// </summary>
    private void FindTriggerPairs()
    {
        _nextTriggerPairs.Clear();
        foreach (var trigger in _triggers)
        {
            var triggerBody = trigger.Body;
            if (triggerBody is null)
            {
                continue;
            }

            foreach (var shape in trigger.Shapes)
            {
                _candidates.Clear();
                var box = shape.WorldBoundingBox;
                _world.DynamicTree.Query(_candidates, box);
                foreach (var proxy in _candidates)
                {
                    // Skips proxies without a known collider, the trigger itself, colliders on the
                    // trigger's own body, and pairs in which neither body moves. A static trigger
                    // therefore does not report static scenery.
                    if (!_byProxy.TryGetValue(proxy, out var other) || ReferenceEquals(other, trigger) || other.Body is not { } otherBody
                        || ReferenceEquals(otherBody, triggerBody) || (!otherBody.IsMoving && !triggerBody.IsMoving))
                    {
                        continue;
                    }

                    // The layer and pair rules are checked here as well, because trigger pairs are
                    // refused by the solver's filter and so do not pass its rule check.
                    if (!LayersCollide(trigger.GameObject.Layer, other.GameObject.Layer) || PairIgnored(trigger, other))
                    {
                        continue;
                    }

                    var pair = ColliderPair.Of(trigger, other);
                    // A pair can turn up several times, through several shapes or because both
                    // colliders are triggers. Once it is recorded the costly narrow test is
                    // skipped. The cast holds because _byProxy is filled with RigidBodyShape
                    // objects.
                    if (!_nextTriggerPairs.Contains(pair) && Overlap(shape, (RigidBodyShape)proxy))
                    {
                        _nextTriggerPairs.Add(pair);
                    }
                }
            }
        }

        foreach (var pair in _nextTriggerPairs)
        {
            var kind = _triggerPairs.Contains(pair) ? EventKind.TriggerStay : EventKind.TriggerEnter;
            _events.Add(new PhysicsEvent(kind, pair.A, pair.B, null));
        }

        // Pairs missing from the new set have ended. This also covers a collider that was removed
        // or disabled, since it no longer turns up in the query.
        foreach (var pair in _triggerPairs)
        {
            if (!_nextTriggerPairs.Contains(pair))
            {
                _events.Add(new PhysicsEvent(EventKind.TriggerExit, pair.A, pair.B, null));
            }
        }

        (_triggerPairs, _nextTriggerPairs) = (_nextTriggerPairs, _triggerPairs);
    }

    private void FindContactPairs()
    {
        _nextContactPairs.Clear();
        foreach (var body in _movingBodies)
        {
            foreach (var arbiter in body.J.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                // An arbiter can exist without a live contact point, in which case no contact bit
                // is set. Shapes that are no longer mapped to a collider are passed over too.
                if ((data.UsageMask & ContactData.MaskContactAll) == 0
                    || !_byShapeId.TryGetValue(data.Key.Key1, out var c1) || !_byShapeId.TryGetValue(data.Key.Key2, out var c2))
                {
                    continue;
                }

                var pair = ColliderPair.Of(c1, c2);
                // An arbiter between two moving bodies is listed by both, and colliders made of
                // several shapes can have several arbiters. The first one found supplies the
                // report for the pair.
                if (_nextContactPairs.ContainsKey(pair))
                {
                    continue;
                }

                _nextContactPairs[pair] = Report(pair, arbiter, ref data);
            }
        }

        foreach (var (pair, report) in _nextContactPairs)
        {
            var kind = _contactPairs.ContainsKey(pair) ? EventKind.CollisionStay : EventKind.CollisionEnter;
            // A body that lands at 5 m/s and then rests keeps reporting 5 m/s in stay events, and
            // in the exit event, which copies the stored value.
            if (kind == EventKind.CollisionStay)
            {
                // The impact speed belongs to the first touch.
                report.RelativeVelocity = _contactPairs[pair].RelativeVelocity;
            }

            _events.Add(new PhysicsEvent(kind, pair.A, pair.B, report));
        }

        foreach (var (pair, report) in _contactPairs)
        {
            if (!_nextContactPairs.ContainsKey(pair))
            {
                // At exit there are no contact points left, so the report carries an empty list
                // and the stored impact velocity.
                _events.Add(new PhysicsEvent(EventKind.CollisionExit, pair.A, pair.B, new ContactReport([], report.RelativeVelocity)));
            }
        }

        (_contactPairs, _nextContactPairs) = (_nextContactPairs, _contactPairs);
    }

    /// <summary>Contact points with normals pointing from B to A, and B's velocity relative to A's.</summary>
    private static ContactReport Report(ColliderPair pair, Arbiter arbiter, ref ContactData data)
    {
        var points = new List<(Vector3 Point, Vector3 Normal)>(4);
        // The pair is ordered by instance id and the arbiter by the solver, so the two orders can
        // differ. This decides whether the solver's normal has to be turned round.
        var aIsBody1 = ReferenceEquals(pair.A.Body?.J, arbiter.Body1);
        var origin = arbiter.Body1.Position.ToN();
        AddPoint(points, data.UsageMask & ContactData.MaskContact0, ref data.Contact0, origin, aIsBody1);
        AddPoint(points, data.UsageMask & ContactData.MaskContact1, ref data.Contact1, origin, aIsBody1);
        AddPoint(points, data.UsageMask & ContactData.MaskContact2, ref data.Contact2, origin, aIsBody1);
        AddPoint(points, data.UsageMask & ContactData.MaskContact3, ref data.Contact3, origin, aIsBody1);
        // Velocities from before the step are used because the solver has already changed the
        // current ones in resolving the impact. A collider without a body counts as standing
        // still.
        var va = pair.A.Body?.PreStepVelocity ?? Vector3.Zero;
        var vb = pair.B.Body?.PreStepVelocity ?? Vector3.Zero;
        return new ContactReport(points, vb - va);
    }

    private static void AddPoint(List<(Vector3, Vector3)> into, uint used, ref ContactData.Contact contact, Vector3 origin, bool aIsBody1)
    {
        if (used == 0)
        {
            return;
        }

        // The solver's normal points from its first body to its second.
        var normal = contact.Normal.ToN();
        // RelativePosition1 is measured from the first body's position, so adding that position
        // gives a world point. If A is the first body, the solver's normal points from A to B and
        // is negated to point to A.
        into.Add((origin + contact.RelativePosition1.ToN(), aIsBody1 ? -normal : normal));
    }

    private void Dispatch()
    {
        if (_events.Count == 0)
        {
            return;
        }

        // Works on a snapshot, with the queue emptied before any behaviour runs. What a callback
        // does to later events' objects is noticed in CollectReceivers, which looks at their state
        // at delivery.
        var events = _events.ToArray();
        _events.Clear();
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case EventKind.TriggerEnter:
                case EventKind.TriggerStay:
                case EventKind.TriggerExit:
                    DeliverTrigger(e.Kind, e.A, e.B);
                    DeliverTrigger(e.Kind, e.B, e.A);
                    break;
                default:
                    // The default arm takes the three collision kinds, which are queued with a
                    // report; trigger events carry null there.
                    DeliverCollision(e.Kind, e.A, e.B, e.Report!, towardsA: true);
                    DeliverCollision(e.Kind, e.B, e.A, e.Report!, towardsA: false);
                    break;
            }
        }
    }

    private void DeliverTrigger(EventKind kind, Collider self, Collider other)
    {
        CollectReceivers(self);
        foreach (var b in _receivers)
        {
            switch (kind)
            {
                case EventKind.TriggerEnter:
                    Device.Lifecycle.Call(b, x => x.OnTriggerEnter(other), nameof(Behaviour.OnTriggerEnter));
                    break;
                case EventKind.TriggerStay:
                    Device.Lifecycle.Call(b, x => x.OnTriggerStay(other), nameof(Behaviour.OnTriggerStay));
                    break;
                default:
                    Device.Lifecycle.Call(b, x => x.OnTriggerExit(other), nameof(Behaviour.OnTriggerExit));
                    break;
            }
        }
    }

    /// <summary>
    /// Turns the shared report to the receiver's side: normals point towards self, and the velocity
    /// is that of other minus that of self. If A falls at (0, -5, 0) onto a resting B, A is told
    /// (0, 5, 0) and B is told (0, -5, 0).
    /// </summary>
    private void DeliverCollision(EventKind kind, Collider self, Collider other, ContactReport report, bool towardsA)
    {
        CollectReceivers(self);
        // Without listeners the contact array and the Collision object need not be built.
        if (_receivers.Count == 0)
        {
            return;
        }

        var contacts = new ContactPoint[report.Points.Count];
        for (var i = 0; i < contacts.Length; i++)
        {
            var (point, normal) = report.Points[i];
            contacts[i] = new ContactPoint(point, towardsA ? normal : -normal, self, other);
        }

        var collision = new Collision(other)
        {
            Contacts = contacts,
            RelativeVelocity = towardsA ? report.RelativeVelocity : -report.RelativeVelocity,
        };
        foreach (var b in _receivers)
        {
            switch (kind)
            {
                case EventKind.CollisionEnter:
                    Device.Lifecycle.Call(b, x => x.OnCollisionEnter(collision), nameof(Behaviour.OnCollisionEnter));
                    break;
                case EventKind.CollisionStay:
                    Device.Lifecycle.Call(b, x => x.OnCollisionStay(collision), nameof(Behaviour.OnCollisionStay));
                    break;
                default:
                    Device.Lifecycle.Call(b, x => x.OnCollisionExit(collision), nameof(Behaviour.OnCollisionExit));
                    break;
            }
        }
    }

    /// <summary>
    /// The behaviours of the collider's object, and of its rigid body's object when that is another one. Disabled
    /// behaviours hear contacts too (so they can switch themselves on); objects no longer active do not.
    /// </summary>
    private void CollectReceivers(Collider self)
    {
        _receivers.Clear();
        // Evaluated at delivery, so an object destroyed or deactivated by an earlier callback of
        // the same step receives nothing more.
        if (self.IsDestroyed || !self.GameObject.ActiveInHierarchy)
        {
            return;
        }

        self.GameObject.CollectOwn(_receivers);
        var rbObject = self.Body?.Rigidbody?.GameObject;
        // For a collider on a child object the rigid body's object hears the event as well. The
        // reference check keeps a collider that sits beside its rigid body from being told twice.
        if (rbObject is not null && !ReferenceEquals(rbObject, self.GameObject) && rbObject.ActiveInHierarchy)
        {
            rbObject.CollectOwn(_receivers);
        }

        _receivers.RemoveAll(static b => b.IsDestroyed);
    }

    private readonly record struct PhysicsEvent(EventKind Kind, Collider A, Collider B, ContactReport? Report);

    private sealed class ContactReport(List<(Vector3 Point, Vector3 Normal)> points, Vector3 relativeVelocity)
    {
        public List<(Vector3 Point, Vector3 Normal)> Points { get; } = points;

        /// <summary>
        /// Settable so that a stay report can take over the speed of the first touch.
        /// </summary>
        public Vector3 RelativeVelocity { get; set; } = relativeVelocity;
    }
}

/// <summary>Two colliders in a fixed order, so that a pair is the same whichever side found it.</summary>
internal readonly record struct ColliderPair(Collider A, Collider B)
{
    /// <summary>
    /// Ids 7 and 3 give (3, 7) whichever comes first, which makes the record's equality usable as a
    /// set or dictionary key.
    /// </summary>
    public static ColliderPair Of(Collider x, Collider y) => x.InstanceId < y.InstanceId ? new(x, y) : new(y, x);
}
