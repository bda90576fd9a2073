/*
 * Holds a 2D body's settings and queued motion, while PhysicsBody2D holds its solver state. Reads
 * of live state go through LiveBody, which lets the world catch up on structural changes before
 * Body is looked at; with no body they fall back on stored values or the transform. Changes of
 * type, mass and rotation lock are reported to the world, whereas forces and move targets just
 * wait in the Pending fields and MoveTarget. Linear velocity outlives the solver body through
 * InitialVelocity and KeepVelocity.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Dwell.Engine;

/// <summary>
/// Dynamic is zero, so a new component starts as a dynamic body without setting the field.
/// </summary>
public enum RigidbodyType2D
{
    Dynamic = 0,
    Kinematic = 1,
    Static = 2,
}

public enum ForceMode2D
{
    Force = 0,
    Impulse = 1,
}

/// <summary>
/// Moves its object (and its 2D colliders) under 2D physics in the x-y plane. <see cref="MovePosition"/> moves
/// the body through the next physics step and lands it exactly on the target.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D _bodyType;
    private float _mass = 1f;
    private bool _freezeRotation;
    /// <summary>
    /// The velocity last set by code or kept when the solver body was removed; while a body exists,
    /// the solver's own value is the one read.
    /// </summary>
    private Vector2 _velocity;

    // The solver state belongs to this instance: a copy of the object makes its own.
    [NonSerialized]
    internal PhysicsBody2D? Body;
    /// <summary>
    /// Sums the forces of successive calls: two pushes of (1, 0) leave (2, 0) here.
    /// </summary>
    [NonSerialized]
    internal Vector2 PendingForce;
    [NonSerialized]
    internal Vector2 PendingImpulse;
    /// <summary>
    /// Null means no move is requested; a later request replaces an earlier one.
    /// </summary>
    [NonSerialized]
    internal Vector2? MoveTarget;

    public RigidbodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            _bodyType = value;
            World.SettingsChanged(this);
        }
    }

    public bool IsKinematic
    {
        get => _bodyType == RigidbodyType2D.Kinematic;
        // False selects Dynamic whatever the type was before, so a Static body also becomes
        // Dynamic.
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    public float Mass
    {
        get => _mass;
        set
        {
            // Written as a negated comparison so that NaN, which compares false with everything,
            // is rejected along with zero and negatives; IsFinite then stops infinity.
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a rigid body's mass must be a positive number");
            }

            _mass = value;
            World.SettingsChanged(this);
        }
    }

    /// <summary>How strongly gravity pulls this body (0: not at all).</summary>
    public float GravityScale { get; set; } = 1f;

    public float Drag { get; set; }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            World.SettingsChanged(this);
        }
    }

    public Vector2 Velocity
    {
        get => LiveBody is { } body ? body.A.LinearVelocity.ToN() : _velocity;
        set
        {
            // Stored even without a body, because AddRigidbodyBody starts the new body from it.
            _velocity = value;
            if (LiveBody is { } body)
            {
                body.A.Awake = true;
                body.A.LinearVelocity = value.ToA();
            }
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        // The solver works in radians: π per second reads as 180 here, and the setter applies the
        // inverse.
        get => LiveBody is { } body ? body.A.AngularVelocity * 180f / MathF.PI : 0f;
        set
        {
            if (LiveBody is { } body)
            {
                body.A.Awake = true;
                body.A.AngularVelocity = value * MathF.PI / 180f;
            }
        }
    }

    public Vector2 Position
    {
        get => LiveBody is { } body ? body.A.Position.ToN() : new Vector2(Transform.Position.X, Transform.Position.Y);
        set
        {
            // Keeps the object's z: setting (2, 3) on an object at z 5 places it at (2, 3, 5).
            Transform.Position = new Vector3(value, Transform.Position.Z);
            World.SyncPose(this);
        }
    }

    /// <summary>Degrees, counter-clockwise about z.</summary>
    public float Rotation => LiveBody is { } body ? body.A.Rotation * 180f / MathF.PI : PhysicsWorld2D.AngleOf(Transform) * 180f / MathF.PI;

    internal PhysicsWorld2D World => Device.GetSystem<PhysicsWorld2D>();

    internal bool Simulated => !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>
    /// Synchronises first, as Body may otherwise reflect an outdated hierarchy; it is still null
    /// when the object has no solver body.
    /// </summary>
    private PhysicsBody2D? LiveBody
    {
        get
        {
            World.SyncStructure();
            return Body;
        }
    }

    /// <summary>Moves the body to a point during the next physics step; it arrives exactly there.</summary>
    public void MovePosition(Vector2 position)
    {
        // A NaN or infinite target is ignored and leaves an earlier request standing.
        if (float.IsFinite(position.X) && float.IsFinite(position.Y))
        {
            MoveTarget = position;
        }
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Impulse)
        {
            PendingImpulse += force;
        }
        else
        {
            PendingForce += force;
        }
    }

    public bool IsSleeping() => LiveBody is { } body && !body.A.Awake;

    public void WakeUp()
    {
        if (LiveBody is { } body)
        {
            body.A.Awake = true;
        }
    }

    internal Vector2 InitialVelocity => _velocity;

    /// <summary>
    /// RemoveRigidbodyBody calls this before the solver body goes, so a reactivated object resumes
    /// its linear motion.
    /// </summary>
    internal void KeepVelocity(Vector2 velocity) => _velocity = velocity;

    /// <summary>
    /// Undefined enum values fall through to Dynamic. The solver's enum is fully qualified because
    /// a bare BodyType in these expressions would mean the property above.
    /// </summary>
    internal BodyType SolverType => _bodyType switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    internal override void OnActiveChanged() => World.MarkDirty(this);

    internal override void OnRemoved() => World.Forget(this);
}
