/*
 * Finds which collider pairs overlap or touch, compares them with the pairs of the previous pass
 * and queues an enter or exit event for each difference. FindTriggerPairs tests the colliders in
 * _triggers itself, while FindContactPairs reads the solver's contact list and sets resting pairs
 * aside in _sleepingPairs. Both only add to _events; Dispatch later empties that queue and calls
 * the behaviours through Deliver, so user code does not run while the solver's lists are being
 * walked.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace Dwell.Engine;

/// <summary>2D trigger overlaps and contacts, compared step to step and reported to the behaviours of both objects.</summary>
public sealed partial class PhysicsWorld2D
{
    private readonly List<Fixture> _candidates = [];
    private readonly List<Behaviour> _receivers = [];
    /// <summary>
    /// Trigger events carry no collision data. For contacts, ForA is what A's side is told and
    /// describes B, and ForB the reverse.
    /// </summary>
    private readonly List<(bool Trigger, bool Enter, Collider2D A, Collider2D B, Collision2D? ForA, Collision2D? ForB)> _events = [];
    /// <summary>
    /// Each kind of pair has a current and a next set, which swap roles after the comparison so
    /// that both are reused without new allocations.
    /// </summary>
    private HashSet<(Collider2D, Collider2D)> _triggerPairs = [];
    private HashSet<(Collider2D, Collider2D)> _nextTriggerPairs = [];
    private HashSet<(Collider2D, Collider2D)> _contactPairs = [];
    private HashSet<(Collider2D, Collider2D)> _nextContactPairs = [];

    // Pairs whose bodies fell asleep touching: in contact, and not looked at again until one of them wakes.
    private readonly HashSet<(Collider2D, Collider2D)> _sleepingPairs = [];
    private readonly List<(Collider2D, Collider2D)> _endedSleepers = [];

    /// <summary>
    /// Orders a pair by instance id so that both ways round give the same key: ids 7 and 4 always
    /// come out as 4, 7.
    /// </summary>
    private static (Collider2D, Collider2D) Pair(Collider2D x, Collider2D y) => x.InstanceId < y.InstanceId ? (x, y) : (y, x);

    private void FindTriggerPairs()
    {
        _nextTriggerPairs.Clear();
        foreach (var trigger in _triggers)
        {
            if (trigger.Fixture is not { } fixture || trigger.Body is not { } triggerBody)
            {
                continue;
            }

            var xfA = SolverPose(triggerBody.A);
            fixture.GetAABB(out var box, 0);
            _candidates.Clear();
            // A coarse search by bounding box; the callback returns true to keep the query going.
            // The exact shape test follows below.
            _world.QueryAABB(
                f =>
                {
                    _candidates.Add(f);
                    return true;
                },
                ref box);
            foreach (var other in _candidates)
            {
                // Skips fixtures without a collider, the trigger itself, colliders on the same
                // body, pairs in which neither side has a rigid body, and pairs that Collide
                // rejects.
                if (other.Tag is not Collider2D c || ReferenceEquals(c, trigger) || c.Body is not { } otherBody || ReferenceEquals(otherBody, triggerBody)
                    || (otherBody.Rigidbody is null && triggerBody.Rigidbody is null)
                    || !Collide(trigger, c))
                {
                    continue;
                }

                var pair = Pair(trigger, c);
                // Two overlapping triggers find each other once from each side; the second find
                // stops here.
                if (_nextTriggerPairs.Contains(pair))
                {
                    continue;
                }

                var xfB = SolverPose(otherBody.A);
                if (nkast.Aether.Physics2D.Collision.Collision.TestOverlap(fixture.Shape, 0, other.Shape, 0, ref xfA, ref xfB))
                {
                    _nextTriggerPairs.Add(pair);
                }
            }
        }

        // In the new set only means enter, in the old set only means exit, and in both means
        // nothing to report.
        foreach (var pair in _nextTriggerPairs)
        {
            if (!_triggerPairs.Contains(pair))
            {
                _events.Add((true, true, pair.Item1, pair.Item2, null, null));
            }
        }

        foreach (var pair in _triggerPairs)
        {
            if (!_nextTriggerPairs.Contains(pair))
            {
                _events.Add((true, false, pair.Item1, pair.Item2, null, null));
            }
        }

        (_triggerPairs, _nextTriggerPairs) = (_nextTriggerPairs, _triggerPairs);
    }

    private void FindContactPairs()
    {
        // After the swap at the end of the last pass this set still holds older pairs.
        _nextContactPairs.Clear();
        // The list is a ring: the walk starts after its head and ends on coming back to it.
        for (var contact = _world.ContactList.Next; contact is not null && contact != _world.ContactList; contact = contact.Next)
        {
            if (!contact.IsTouching || !contact.Enabled || contact.FixtureA.IsSensor || contact.FixtureB.IsSensor
                || contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b)
            {
                continue;
            }

            // A contact of two sleeping bodies rests with its pair among the sleeping ones: nothing to compare.
            if (!contact.FixtureA.Body.Awake && !contact.FixtureB.Body.Awake)
            {
                continue;
            }

            var pair = Pair(a, b);
            // Three cases need no enter event: the pair was already met in this pass, it was
            // touching in the last one, or it was resting and has woken still in touch. The last
            // also takes it out of _sleepingPairs, and as Add has run, it counts as an ordinary
            // contact again.
            if (!_nextContactPairs.Add(pair) || _contactPairs.Contains(pair) || (_sleepingPairs.Count > 0 && _sleepingPairs.Remove(pair)))
            {
                continue;
            }

            contact.GetWorldManifold(out var normal, out var points);
            var pointList = new List<Vector2>();
            for (var i = 0; i < contact.Manifold.PointCount; i++)
            {
                pointList.Add(points[i].ToN());
            }

            // The solver's normal points from fixture A to fixture B.
            var n = normal.ToN();
            // Uses the velocity stored on the wrapper rather than the solver's current one, which
            // the collision response may already have changed; a collider without a body counts as
            // still.
            var va = a.Body?.PreStepVelocity ?? Vector2.Zero;
            var vb = b.Body?.PreStepVelocity ?? Vector2.Zero;
            // Each side sees the other's motion relative to itself, with the normal pointing
            // towards itself. If a moves at (3, 0) into a resting b and n is (1, 0), a is told
            // velocity (-3, 0) and normal (-1, 0), and b gets the opposites.
            var forA = new Collision2D(b) { ContactPoints = pointList, Normal = -n, RelativeVelocity = vb - va };
            var forB = new Collision2D(a) { ContactPoints = pointList, Normal = n, RelativeVelocity = va - vb };
            // The solver's fixture order need not match the id order of the pair, so the two
            // reports are swapped where they differ.
            var (first, second) = ReferenceEquals(pair.Item1, a) ? (forA, forB) : (forB, forA);
            _events.Add((false, true, pair.Item1, pair.Item2, first, second));
        }

        foreach (var pair in _contactPairs)
        {
            if (_nextContactPairs.Contains(pair))
            {
                continue;
            }

            // Contacts between two sleeping bodies were skipped above, so a missing pair is not
            // proof of separation; if both sides rest, it is set aside instead of ended.
            if (Asleep(pair.Item1) && Asleep(pair.Item2))
            {
                _sleepingPairs.Add(pair);
            }
            else
            {
                ContactExit(pair);
            }
        }

        // Sleeping pairs one of whose bodies woke (or whose collider went) and whose contact was not seen: they end.
        if (_sleepingPairs.Count > 0)
        {
            // Ended pairs are gathered first because the set cannot be changed while it is being
            // enumerated. Pairs that woke still touching were already taken out in the contact
            // loop.
            _endedSleepers.Clear();
            foreach (var pair in _sleepingPairs)
            {
                if (!Asleep(pair.Item1) || !Asleep(pair.Item2))
                {
                    _endedSleepers.Add(pair);
                }
            }

            foreach (var pair in _endedSleepers)
            {
                _sleepingPairs.Remove(pair);
                ContactExit(pair);
            }
        }

        (_contactPairs, _nextContactPairs) = (_nextContactPairs, _contactPairs);
    }

    /// <summary>A collider still in the world whose body is not being stepped (asleep, or static).</summary>
    private static bool Asleep(Collider2D c) => c.Body is { } body && !body.A.Awake && !c.IsDestroyed && body.A.World is not null;

    /// <summary>
    /// The contact is gone, so these reports name the other collider but are given no points,
    /// normal or velocity.
    /// </summary>
    private void ContactExit((Collider2D, Collider2D) pair) =>
        _events.Add((false, false, pair.Item1, pair.Item2, new Collision2D(pair.Item2), new Collision2D(pair.Item1)));

    private void Dispatch()
    {
        if (_events.Count == 0)
        {
            return;
        }

        // The queue is copied and cleared before any hook runs, so events that a hook causes to be
        // queued wait for the next dispatch instead of disturbing this loop.
        var events = _events.ToArray();
        _events.Clear();
        foreach (var (trigger, enter, a, b, forA, forB) in events)
        {
            if (trigger)
            {
                Deliver(a, enter ? static (x, o, _) => x.OnTriggerEnter2D(o) : static (x, o, _) => x.OnTriggerExit2D(o), b, null, enter ? "OnTriggerEnter2D" : "OnTriggerExit2D");
                Deliver(b, enter ? static (x, o, _) => x.OnTriggerEnter2D(o) : static (x, o, _) => x.OnTriggerExit2D(o), a, null, enter ? "OnTriggerEnter2D" : "OnTriggerExit2D");
            }
            else
            {
                Deliver(a, enter ? static (x, _, c) => x.OnCollisionEnter2D(c!) : static (x, _, c) => x.OnCollisionExit2D(c!), b, forA, enter ? "OnCollisionEnter2D" : "OnCollisionExit2D");
                Deliver(b, enter ? static (x, _, c) => x.OnCollisionEnter2D(c!) : static (x, _, c) => x.OnCollisionExit2D(c!), a, forB, enter ? "OnCollisionEnter2D" : "OnCollisionExit2D");
            }
        }
    }

    /// <summary>
    /// Calls the hook on the behaviours of the collider's own object and, if that is a different
    /// active object, of the rigid body it belongs to. This is how a parent with the rigid body
    /// hears about its children's colliders.
    /// </summary>
    private void Deliver(Collider2D self, Action<Behaviour, Collider2D, Collision2D?> hook, Collider2D other, Collision2D? collision, string name)
    {
        _receivers.Clear();
        // Checked at delivery, since an earlier hook in the same dispatch may have destroyed or
        // deactivated the object.
        if (self.IsDestroyed || !self.GameObject.ActiveInHierarchy)
        {
            return;
        }

        self.GameObject.CollectOwn(_receivers);
        var rbObject = self.Body?.Rigidbody?.GameObject;
        // The reference check keeps behaviours from being called twice when collider and rigid
        // body share an object.
        if (rbObject is not null && !ReferenceEquals(rbObject, self.GameObject) && rbObject.ActiveInHierarchy)
        {
            rbObject.CollectOwn(_receivers);
        }

        // Loops over a copy because _receivers is shared and may be refilled if a hook leads back
        // here; the destroyed check covers behaviours removed by a hook that ran before them.
        foreach (var b in _receivers.ToArray())
        {
            if (!b.IsDestroyed)
            {
                Device.Lifecycle.Call(b, x => hook(x, other, collision), name);
            }
        }
    }
}
