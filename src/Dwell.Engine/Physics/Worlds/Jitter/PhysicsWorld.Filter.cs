using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Dwell.Engine;

/// <summary>The collision rules applied to the solver: its pair filter, and contacts let go when a rule changes.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A layer or pair was ignored (or allowed again): standing contacts that break the rules go at once, and every
    /// body wakes, so that a resting body falls through what it may no longer touch and lands on what it may again.
    /// </summary>
    private void RulesChanged(bool ignored)
    {
        _solverChanged = true;
        if (ignored)
        {
            DropIgnoredContacts();
        }

        WakeAll();
    }

    /// <summary>Removes the solver's standing contacts between colliders that may no longer touch.</summary>
    private void DropIgnoredContacts()
    {
        var doomed = new List<Arbiter>();
        foreach (var body in _movingBodies)
        {
            foreach (var arbiter in body.J.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                if (_byShapeId.TryGetValue(data.Key.Key1, out var a) && _byShapeId.TryGetValue(data.Key.Key2, out var b)
                    && !Collide(a, b) && !doomed.Contains(arbiter))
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

    /// <summary>
    /// Lets the solver skip pairs that must not touch: triggers, ignored layers and ignored pairs. The broad phase
    /// asks when two boxes start to overlap; the narrow phase asks for every contact, so that a layer or pair
    /// ignored while two bodies already touch lets them go at once.
    /// </summary>
    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            !owner._byProxy.TryGetValue(proxyA, out var a) || !owner._byProxy.TryGetValue(proxyB, out var b) || Collides(a, b);

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            !owner._rules.AnyIgnored || !owner._byProxy.TryGetValue(shapeA, out var a) || !owner._byProxy.TryGetValue(shapeB, out var b) || Collides(a, b);

        private bool Collides(Collider a, Collider b)
        {
            if (a.IsTrigger || b.IsTrigger)
            {
                return false;
            }

            if ((a is CharacterController || b is CharacterController) && a.Body?.Rigidbody is null && b.Body?.Rigidbody is null)
            {
                // Controllers move by their own sweeps; dynamic bodies still bump into them.
                return false;
            }

            return owner.Collide(a, b);
        }
    }
}
