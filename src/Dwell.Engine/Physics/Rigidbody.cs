using System.Numerics;

namespace Dwell.Engine;

/// <summary>
/// Makes its object (and the colliders on it and its children) move under physics: gravity, forces, contacts.
/// Forces added during a fixed update act in the same physics step; drag is zero unless set.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    // The solver state belongs to this instance: a copy of the object makes its own.
    [NonSerialized]
    internal PhysicsBody? Body;
    [NonSerialized]
    internal Vector3 PendingForce;
    [NonSerialized]
    internal Vector3 PendingAcceleration;
    [NonSerialized]
    internal Vector3 PendingImpulse;
    [NonSerialized]
    internal Vector3 PendingVelocityChange;
    [NonSerialized]
    internal Vector3 PendingTorque;
    [NonSerialized]
    internal Vector3 PendingAngularAcceleration;
    [NonSerialized]
    internal Vector3 PendingAngularImpulse;
    [NonSerialized]
    internal Vector3 PendingAngularVelocityChange;
    [NonSerialized]
    internal Vector3? MoveTarget;
    [NonSerialized]
    internal Quaternion? RotateTarget;

    /// <summary>Mass in kilograms; must be positive.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a rigid body's mass must be a positive number");
            }

            _mass = value;
            World.SettingsChanged(this);
        }
    }

    /// <summary>Linear drag per second (0: none).</summary>
    public float Drag { get; set; }

    /// <summary>Angular drag per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (value)
            {
                WakeUp();
            }
        }
    }

    /// <summary>A kinematic body is moved only by code (transform, <see cref="MovePosition"/>) and pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic != value)
            {
                _isKinematic = value;
                World.SettingsChanged(this);
            }
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            World.SettingsChanged(this);
        }
    }

    /// <summary>Whether contacts may turn the body (false locks all three rotation axes).</summary>
    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    public Vector3 Velocity
    {
        get
        {
            var body = LiveBody;
            return body is null ? _velocity : body.J.Velocity.ToN();
        }

        set
        {
            _velocity = value;
            var body = LiveBody;
            if (body is not null)
            {
                body.J.Velocity = value.ToJ();
                Wake(body);
            }
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            var body = LiveBody;
            return body is null ? _angularVelocity : body.J.AngularVelocity.ToN();
        }

        set
        {
            _angularVelocity = value;
            var body = LiveBody;
            if (body is not null)
            {
                body.J.AngularVelocity = value.ToJ();
                Wake(body);
            }
        }
    }

    /// <summary>The body's position; setting it teleports the body and its object.</summary>
    public Vector3 Position
    {
        get
        {
            var body = LiveBody;
            return body is null ? Transform.Position : body.J.Position.ToN();
        }

        set
        {
            Transform.Position = value;
            World.SyncPose(this);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var body = LiveBody;
            return body is null ? Transform.Rotation : body.J.Orientation.ToN();
        }

        set
        {
            Transform.Rotation = value;
            World.SyncPose(this);
        }
    }

    public bool DetectCollisions { get; set; } = true;

    internal PhysicsWorld World => Device.GetSystem<PhysicsWorld>();

    internal bool Simulated => !IsDestroyed && GameObject.ActiveInHierarchy;

    private PhysicsBody? LiveBody
    {
        get
        {
            World.SyncStructure();
            return Body;
        }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force))
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                break;
            case ForceMode.Acceleration:
                PendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                PendingImpulse += force;
                break;
            case ForceMode.VelocityChange:
                PendingVelocityChange += force;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode");
        }

        WakeUp();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>A torque in world axes (newton metres for <see cref="ForceMode.Force"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque))
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                PendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                PendingAngularAcceleration += torque;
                break;
            case ForceMode.Impulse:
                PendingAngularImpulse += torque;
                break;
            case ForceMode.VelocityChange:
                PendingAngularVelocityChange += torque;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode");
        }

        WakeUp();
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>A force applied at a world point: it pushes and turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Position, force), mode);
    }

    /// <summary>
    /// Moves the body to a position during the next physics step: a kinematic body sweeps there (pushing what it
    /// meets) and arrives exactly; a dynamic body is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (IsFinite(position))
        {
            MoveTarget = position;
            WakeUp();
        }
    }

    public void MoveRotation(Quaternion rotation)
    {
        RotateTarget = Quaternion.Normalize(rotation);
        WakeUp();
    }

    public bool IsSleeping()
    {
        var body = LiveBody;
        return body is not null && !body.J.IsActive;
    }

    public void WakeUp()
    {
        var body = LiveBody;
        if (body is not null)
        {
            Wake(body);
        }
    }

    public void Sleep()
    {
        var body = LiveBody;
        if (body is not null && body.J.IsActive)
        {
            body.J.Velocity = default;
            body.J.AngularVelocity = default;
            body.J.SetActivationState(false);
        }
    }

    internal void ClearPending()
    {
        PendingForce = PendingAcceleration = PendingImpulse = PendingVelocityChange = Vector3.Zero;
        PendingTorque = PendingAngularAcceleration = PendingAngularImpulse = PendingAngularVelocityChange = Vector3.Zero;
    }

    internal bool HasPendingMotion =>
        PendingForce != Vector3.Zero || PendingAcceleration != Vector3.Zero || PendingImpulse != Vector3.Zero || PendingVelocityChange != Vector3.Zero
        || PendingTorque != Vector3.Zero || PendingAngularAcceleration != Vector3.Zero || PendingAngularImpulse != Vector3.Zero
        || PendingAngularVelocityChange != Vector3.Zero;

    /// <summary>What the body starts with when it joins the world.</summary>
    internal (Vector3 Velocity, Vector3 AngularVelocity) InitialMotion => (_velocity, _angularVelocity);

    /// <summary>Remembers the body's motion when it leaves the world.</summary>
    internal void KeepMotion(Vector3 velocity, Vector3 angularVelocity)
    {
        _velocity = velocity;
        _angularVelocity = angularVelocity;
    }

    internal override void OnActiveChanged() => World.MarkDirty(this);

    internal override void OnRemoved() => World.Forget(this);

    private void Wake(PhysicsBody body)
    {
        if (!body.J.IsActive)
        {
            body.J.SetActivationState(true);
            World.SolverChanged();
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
