using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Dwell.Engine;

/// <summary>Trigger overlaps and body contacts, compared step to step and reported as enter, stay and exit.</summary>
public sealed partial class PhysicsWorld
{
    // A contact point counts while it is valid and also when the solver used it this step: a rolling ball's point
    // drifts over its surface and breaks at the end of every step, and a fast landing's point breaks as the body
    // bounces off, so after the step only the solved bit still tells of the touch.
    private const uint Solved0 = ContactData.MaskContact0 << 4;
    private const uint Solved1 = ContactData.MaskContact1 << 4;
    private const uint Solved2 = ContactData.MaskContact2 << 4;
    private const uint Solved3 = ContactData.MaskContact3 << 4;
    private const uint Touching = ContactData.MaskContactAll | Solved0 | Solved1 | Solved2 | Solved3;

    // How far apart two shapes may be and still touch, when the solver holds no contact point for them.
    private const float TouchSkin = 0.01f;

    private readonly List<IDynamicTreeProxy> _candidates = [];
    private List<PhysicsEvent> _events = [];
    private List<PhysicsEvent> _dispatching = [];
    private readonly List<Behaviour> _receivers = [];
    private HashSet<ColliderPair> _triggerPairs = [];
    private HashSet<ColliderPair> _nextTriggerPairs = [];

    // Pairs in touch after the last step, with the step that last met them and the speed of their first touch.
    private Dictionary<ColliderPair, StandingPair> _contactPairs = [];
    private Dictionary<ColliderPair, StandingPair> _compactedPairs = [];
    private int _contactStep;

    // The most pairs the table held since it was last compacted: walking it walks that many slots.
    private int _contactSlots;

    // Pairs whose bodies fell asleep touching (with the speed of their first touch): in contact, silent, and not
    // looked at until one of them wakes.
    private readonly Dictionary<ColliderPair, Vector3> _sleepingPairs = [];
    private readonly List<ColliderPair> _endedSleepers = [];

    // Set when bodies or shapes were removed: a sleeping pair may have lost a collider.
    private bool _sleepersStale;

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
                    if (!_byProxy.TryGetValue(proxy, out var other) || ReferenceEquals(other, trigger) || other.Body is not { } otherBody
                        || ReferenceEquals(otherBody, triggerBody) || (!otherBody.IsMoving && !triggerBody.IsMoving))
                    {
                        continue;
                    }

                    if (!Collide(trigger, other))
                    {
                        continue;
                    }

                    var pair = ColliderPair.Of(trigger, other);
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
            _events.Add(new PhysicsEvent(kind, pair.A, pair.B, default));
        }

        foreach (var pair in _triggerPairs)
        {
            if (!_nextTriggerPairs.Contains(pair))
            {
                _events.Add(new PhysicsEvent(EventKind.TriggerExit, pair.A, pair.B, default));
            }
        }

        (_triggerPairs, _nextTriggerPairs) = (_nextTriggerPairs, _triggerPairs);
    }

    /// <summary>
    /// Walks the solver's awake contacts once: each touching pair is looked up once in the standing pairs, which
    /// tells enter from stay; the pairs not met this step then exit, or rest with their bodies if both fell asleep.
    /// </summary>
    private void FindContactPairs()
    {
        var step = ++_contactStep;
        foreach (ref var data in _world.RawData.ActiveContacts)
        {
            if (!_byShapeId.TryGetValue(data.Key.Key1, out var c1) || !_byShapeId.TryGetValue(data.Key.Key2, out var c2))
            {
                continue;
            }

            var touching = (data.UsageMask & Touching) != 0;
            if (!touching && !Kinematic(c1) && !Kinematic(c2))
            {
                continue;
            }

            // A pair of colliders with several shapes meets the solver's list once per pair of shapes: the first counts.
            var pair = ColliderPair.Of(c1, c2);
            ref var standing = ref CollectionsMarshal.GetValueRefOrAddDefault(_contactPairs, pair, out var known);
            if (known && standing.Step == step)
            {
                continue;
            }

            // A stay nobody listens to needs only the stamp; who listens is asked again at every step.
            var heard = !known || Hears(pair, ContactHooks.CollisionStay);
            var report = default(ContactReport);
            if (touching)
            {
                if (heard)
                {
                    report = Report(pair, c1, ref data);
                }
            }
            else if (Touch(pair, c1, data.Key.Key1, c2, data.Key.Key2) is { } touch)
            {
                report = touch;
            }
            else
            {
                if (!known)
                {
                    _contactPairs.Remove(pair);
                }

                continue;
            }

            var kind = EventKind.CollisionStay;
            if (known)
            {
                // The impact speed belongs to the first touch.
                report.RelativeVelocity = standing.RelativeVelocity;
            }
            else if (_sleepingPairs.Count > 0 && _sleepingPairs.Remove(pair, out var slept))
            {
                report.RelativeVelocity = slept;
                heard = Hears(pair, ContactHooks.CollisionStay);
            }
            else
            {
                kind = EventKind.CollisionEnter;
                report.RelativeVelocity = Impact(pair);
            }

            standing = new StandingPair(report.RelativeVelocity, step);
            if (heard)
            {
                _events.Add(new PhysicsEvent(kind, pair.A, pair.B, report));
            }
        }

        _contactSlots = Math.Max(_contactSlots, _contactPairs.Count);
        foreach (var (pair, standing) in _contactPairs)
        {
            if (standing.Step == step)
            {
                continue;
            }

            _contactPairs.Remove(pair);
            if (Asleep(pair.A) && Asleep(pair.B))
            {
                _sleepingPairs[pair] = standing.RelativeVelocity;
            }
            else
            {
                Exit(pair, standing.RelativeVelocity);
            }
        }

        CompactContactPairs();
        if (_sleepingPairs.Count > 0 && (_wokenBodies.Count > 0 || _sleepersStale))
        {
            EndWokenSleepers();
        }

        _wokenBodies.Clear();
        _sleepersStale = false;
    }

    /// <summary>
    /// A table walked every step keeps the slots of the pairs it lost: once most pairs are gone (a pile fell asleep),
    /// the few left move to a fresh table, so a quiet world walks only what is in touch.
    /// </summary>
    private void CompactContactPairs()
    {
        if (_contactPairs.Count * 4 >= _contactSlots)
        {
            return;
        }

        _compactedPairs.Clear();
        foreach (var (pair, standing) in _contactPairs)
        {
            _compactedPairs.Add(pair, standing);
        }

        (_contactPairs, _compactedPairs) = (_compactedPairs, _contactPairs);
        _compactedPairs.Clear();
        _contactSlots = _contactPairs.Count;
    }

    /// <summary>A body (or a static collider) that is not being stepped and still stands for its collider.</summary>
    private static bool Asleep(Collider c) => c.Body is { } body && !body.J.IsActive && !c.IsDestroyed;

    /// <summary>Sleeping pairs whose body woke, or lost a collider, and whose contact did not come back: they end now.</summary>
    private void EndWokenSleepers()
    {
        _endedSleepers.Clear();
        foreach (var pair in _sleepingPairs.Keys)
        {
            if (!Asleep(pair.A) || !Asleep(pair.B) || Woke(pair.A) || Woke(pair.B))
            {
                _endedSleepers.Add(pair);
            }
        }

        foreach (var pair in _endedSleepers)
        {
            _sleepingPairs.Remove(pair, out var impact);
            Exit(pair, impact);
        }
    }

    private bool Woke(Collider c) => c.Body is { } body && _wokenBodies.Contains(body);

    private void Exit(ColliderPair pair, Vector3 impact) =>
        _events.Add(new PhysicsEvent(EventKind.CollisionExit, pair.A, pair.B, new ContactReport { RelativeVelocity = impact }));

    /// <summary>B's velocity relative to A's as the step began: the speed of a first touch.</summary>
    private static Vector3 Impact(ColliderPair pair) => (pair.B.Body?.PreStepVelocity ?? Vector3.Zero) - (pair.A.Body?.PreStepVelocity ?? Vector3.Zero);

    /// <summary>Contact points with normals pointing from B to A.</summary>
    private static ContactReport Report(ColliderPair pair, Collider first, ref ContactData data)
    {
        // The solver's first shape key belongs to its first body, whose position the contact points are relative to.
        var report = new ContactReport();
        var aIsBody1 = ReferenceEquals(pair.A, first);
        var origin = data.Body1.Data.Position.ToN();
        AddPoint(ref report, data.UsageMask & (ContactData.MaskContact0 | Solved0), ref data.Contact0, origin, aIsBody1);
        AddPoint(ref report, data.UsageMask & (ContactData.MaskContact1 | Solved1), ref data.Contact1, origin, aIsBody1);
        AddPoint(ref report, data.UsageMask & (ContactData.MaskContact2 | Solved2), ref data.Contact2, origin, aIsBody1);
        AddPoint(ref report, data.UsageMask & (ContactData.MaskContact3 | Solved3), ref data.Contact3, origin, aIsBody1);
        return report;
    }

    /// <summary>
    /// A pair the solver keeps without a single contact point, as it does for a body carried on a moving kinematic
    /// one: the shapes themselves tell whether they still touch, and where.
    /// </summary>
    private static ContactReport? Touch(ColliderPair pair, Collider c1, ulong id1, Collider c2, ulong id2)
    {
        if (ShapeOf(c1, id1) is not { } s1 || ShapeOf(c2, id2) is not { } s2)
        {
            return null;
        }

        var j1 = s1.RigidBody;
        var j2 = s2.RigidBody;
        Vector3 point;
        Vector3 normal;
        if (NarrowPhase.Distance(s1, s2, j1.Orientation, j2.Orientation, j1.Position, j2.Position, out var p1, out _, out var towards2, out var gap))
        {
            if (gap > TouchSkin)
            {
                return null;
            }

            point = p1.ToN();
            normal = -towards2.ToN();
        }
        else if (NarrowPhase.MprEpa(s1, s2, j1.Orientation, j2.Orientation, j1.Position, j2.Position, out var deep1, out _, out var away2, out _))
        {
            // Moving the second shape along this normal separates them.
            point = deep1.ToN();
            normal = -away2.ToN();
        }
        else
        {
            return null;
        }

        // The normal found points from the second shape to the first; the report's points from B to A.
        var report = new ContactReport();
        report.Add(point, ReferenceEquals(pair.A, c1) ? normal : -normal);
        return report;
    }

    // Only a kinematic body's pairs lose all their points while touching; other pointless pairs have come apart.
    private static bool Kinematic(Collider c) => c.Body?.J.MotionType == MotionType.Kinematic;

    private static RigidBodyShape? ShapeOf(Collider c, ulong id)
    {
        foreach (var shape in c.Shapes)
        {
            if (shape.ShapeId == id)
            {
                return shape;
            }
        }

        return null;
    }

    private static void AddPoint(ref ContactReport report, uint used, ref ContactData.Contact contact, Vector3 origin, bool aIsBody1)
    {
        if (used == 0)
        {
            return;
        }

        // The solver's normal points from its first body to its second.
        var normal = contact.Normal.ToN();
        report.Add(origin + contact.RelativePosition1.ToN(), aIsBody1 ? -normal : normal);
    }

    private void Dispatch()
    {
        if (_events.Count == 0)
        {
            return;
        }

        // Callbacks may cast rays or move things; they never touch this list, which is swapped out first.
        (_events, _dispatching) = (_dispatching, _events);
        foreach (var e in _dispatching)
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
                    DeliverCollision(e.Kind, e.A, e.B, e.Report, towardsA: true);
                    DeliverCollision(e.Kind, e.B, e.A, e.Report, towardsA: false);
                    break;
            }
        }

        _dispatching.Clear();
    }

    private void DeliverTrigger(EventKind kind, Collider self, Collider other)
    {
        CollectReceivers(self, HookOf(kind));
        if (_receivers.Count > 0)
        {
            CallTrigger(kind, other);
        }
    }

    private void DeliverCollision(EventKind kind, Collider self, Collider other, in ContactReport report, bool towardsA)
    {
        CollectReceivers(self, HookOf(kind));
        if (_receivers.Count > 0)
        {
            CallCollision(kind, MakeCollision(self, other, report, towardsA));
        }
    }

    private static Collision MakeCollision(Collider self, Collider other, in ContactReport report, bool towardsA)
    {
        var contacts = new ContactPoint[report.Count];
        for (var i = 0; i < contacts.Length; i++)
        {
            var (point, normal) = report.Get(i);
            contacts[i] = new ContactPoint(point, towardsA ? normal : -normal, self, other);
        }

        return new Collision(other)
        {
            Contacts = contacts,
            RelativeVelocity = towardsA ? report.RelativeVelocity : -report.RelativeVelocity,
        };
    }

    // Kept apart from the delivery above: the closures here are made only when someone listens.
    private void CallTrigger(EventKind kind, Collider other)
    {
        foreach (var b in _receivers.ToArray())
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

    private void CallCollision(EventKind kind, Collision collision)
    {
        foreach (var b in _receivers.ToArray())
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

    /// <summary>Whether a behaviour on either side has the hook (active or not: delivery looks again).</summary>
    private static bool Hears(ColliderPair pair, ContactHooks hook) => ((HooksOf(pair.A) | HooksOf(pair.B)) & hook) != 0;

    private static ContactHooks HooksOf(Collider c)
    {
        var hooks = c.GameObject.ContactHooks;
        if (c.Body?.Rigidbody?.GameObject is { } rbObject && !ReferenceEquals(rbObject, c.GameObject))
        {
            hooks |= rbObject.ContactHooks;
        }

        return hooks;
    }

    private static ContactHooks HookOf(EventKind kind) => kind switch
    {
        EventKind.TriggerEnter => ContactHooks.TriggerEnter,
        EventKind.TriggerStay => ContactHooks.TriggerStay,
        EventKind.TriggerExit => ContactHooks.TriggerExit,
        EventKind.CollisionEnter => ContactHooks.CollisionEnter,
        EventKind.CollisionStay => ContactHooks.CollisionStay,
        _ => ContactHooks.CollisionExit,
    };

    /// <summary>
    /// The behaviours that have the hook, on the collider's object and on its rigid body's object when that is
    /// another one. Disabled behaviours hear contacts too (so they can switch themselves on); objects no longer
    /// active do not.
    /// </summary>
    private void CollectReceivers(Collider self, ContactHooks hook)
    {
        _receivers.Clear();
        if (self.IsDestroyed || !self.GameObject.ActiveInHierarchy)
        {
            return;
        }

        AddReceivers(self.GameObject, hook);
        var rbObject = self.Body?.Rigidbody?.GameObject;
        if (rbObject is not null && !ReferenceEquals(rbObject, self.GameObject) && rbObject.ActiveInHierarchy)
        {
            AddReceivers(rbObject, hook);
        }
    }

    private void AddReceivers(GameObject go, ContactHooks hook)
    {
        if ((go.ContactHooks & hook) == 0)
        {
            return;
        }

        foreach (var c in go.ComponentList)
        {
            if (c is Behaviour b && !b.IsDestroyed && (ContactHookCache.For(b.GetType()) & hook) != 0)
            {
                _receivers.Add(b);
            }
        }
    }

    private readonly record struct PhysicsEvent(EventKind Kind, Collider A, Collider B, ContactReport Report);

    private readonly record struct StandingPair(Vector3 RelativeVelocity, int Step);

    /// <summary>Up to four contact points of a pair (normals from B to A) and B's velocity relative to A's; no allocation.</summary>
    private struct ContactReport
    {
        private (Vector3 Point, Vector3 Normal) _p0;
        private (Vector3 Point, Vector3 Normal) _p1;
        private (Vector3 Point, Vector3 Normal) _p2;
        private (Vector3 Point, Vector3 Normal) _p3;

        public int Count { get; private set; }

        public Vector3 RelativeVelocity { get; set; }

        public void Add(Vector3 point, Vector3 normal)
        {
            var entry = (point, normal);
            switch (Count)
            {
                case 0:
                    _p0 = entry;
                    break;
                case 1:
                    _p1 = entry;
                    break;
                case 2:
                    _p2 = entry;
                    break;
                case 3:
                    _p3 = entry;
                    break;
                default:
                    return;
            }

            Count++;
        }

        public readonly (Vector3 Point, Vector3 Normal) Get(int index) => index switch
        {
            0 => _p0,
            1 => _p1,
            2 => _p2,
            _ => _p3,
        };
    }
}

/// <summary>Two colliders in a fixed order, so that a pair is the same whichever side found it.</summary>
internal readonly record struct ColliderPair(Collider A, Collider B)
{
    public static ColliderPair Of(Collider x, Collider y) => x.InstanceId < y.InstanceId ? new(x, y) : new(y, x);

    // Identity and ids, without the virtual calls of the default comparison: pairs are looked up for every contact.
    public bool Equals(ColliderPair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);

    public override int GetHashCode() => HashCode.Combine(A.InstanceId, B.InstanceId);
}
