/*
 * Synchronises avatar poses by text messages. On the sending side Update calls SendData, which
 * limits the rate and sends what BuildUpdate composes. On the receiving side MessageReceived
 * checks a message, then stores a start pose, a destination and an arrival time, which later
 * Update calls turn into movement. Both sides derive the field layout from their own
 * transformationType and rotationType, so these must match across devices.
 */
using System.Numerics;
using Dwell.Engine;
using Dwell.Platform.Games;

namespace Dwell.App.Room;

/// <summary>
/// On every avatar: the local one ("orvelMyPlayer") broadcasts its pose as transform updates every send
/// interval; a remote one glides to each received pose over one interval, then holds (plain transforms) or
/// carries on with the last velocity (rigid bodies). Destroy messages remove the avatar they name.
/// </summary>
public sealed class OrvelNetworkTransform : Behaviour
{
    public const string MyPlayerTag = "orvelMyPlayer";
    public const string FriendTag = "orvelFriend";
    public const string EnemyTag = "orvelEnemy";

    public enum tType
    {
        none = 0,
        transform = 1,
        rigidbody2D = 2,
        rigidbody3D = 3,
    }

    public enum rType
    {
        none = 0,
        x = 1,
        y_Topdown2D = 2,
        z_Sideon2D = 3,
        xY_FPS = 4,
        yZ = 5,
        xZ = 6,
        xYZ_Full3D = 7,
    }

    public tType transformationType = tType.transform;
    public rType rotationType = rType.y_Topdown2D;
    /// <summary>
    /// Updates per second; Start turns it into seconds between sends, so 10 gives 0.1.
    /// </summary>
    public float dataTransferRate = 10f;
    public float rangeTransfer;
    public bool packageTypeReliable;
    public bool moveBntBool;

    public Rigidbody2D? rb2D;
    public Rigidbody? rb3D;
    /// <summary>
    /// Set after the first body lookup, even one that found nothing, so the component is searched
    /// for only once.
    /// </summary>
    public bool onetime;

    private float _nextBroadcastTime;
    private Vector3 _startPos;
    private Quaternion _startRot = Quaternion.Identity;
    private Vector3 _destinationPos;
    private Quaternion _destinationRot;
    private Vector3 _lastKnownVel;
    private float _lastUpdateTime;
    /// <summary>
    /// False from each new update until a frame has placed the avatar exactly on its destination.
    /// </summary>
    private bool _arrived;

    /// <summary>Whether an update has been applied since the avatar started (remote avatars only move after one).</summary>
    public bool HasReceived { get; private set; }

    public Vector3 DestinationPosition => _destinationPos;

    /// <summary>The Euler axes a rotation type sends, in wire order (0 = x, 1 = y, 2 = z).</summary>
    public static int[] Axes(rType type) => type switch
    {
        rType.x => [0],
        rType.y_Topdown2D => [1],
        rType.z_Sideon2D => [2],
        rType.xY_FPS => [0, 1],
        rType.yZ => [1, 2],
        rType.xZ => [0, 2],
        rType.xYZ_Full3D => [0, 1, 2],
        _ => [],
    };

    public void moveBtn1() => moveBntBool = true;

    public void moveBtnUp() => moveBntBool = false;

    protected override void Start()
    {
        // Computed once, so changing dataTransferRate later has no effect. Remote avatars use the
        // same value as their glide time, which therefore fits the sender's interval only when
        // both rates agree.
        rangeTransfer = 1f / dataTransferRate;
        _startPos = Transform.Position;
        _startRot = Transform.Rotation;
        var body = GetComponent<Rigidbody>();
        if (GameObject.CompareTag(FriendTag) || GameObject.CompareTag(EnemyTag))
        {
            // A remote avatar is moved by writing its transform, so its Rigidbody is removed to
            // keep physics from moving it as well.
            if (body is not null)
            {
                Destroy(body);
            }

            return;
        }

        if (body is not null)
        {
            body.UseGravity = true;
            body.DetectCollisions = true;
        }
    }

    protected override void Update()
    {
        if (GameObject.CompareTag(MyPlayerTag))
        {
            SendData();
        }

        if (moveBntBool)
        {
            // Per frame, not scaled by frame time.
            Transform.Translate(new Vector3(0.1f, 0f, 0f), Space.Self);
            Transform.Rotate(0.5f, 0.5f, 0.5f, Space.Self);
            rb3D ??= GetComponent<Rigidbody>();
            rb3D?.AddForce(Vector3.UnitY * 20f, ForceMode.Force);
        }

        // Sending is decided by tag, but receiving by name: the object named after this device's
        // player number must not chase received poses.
        if (IsOwnAvatar())
        {
            return;
        }

        if (!HasReceived || transformationType == tType.none)
        {
            return;
        }

        // The first frame past the interval lands exactly on the received pose: frame times rarely hit t = 1.
        var t = (Time.TimeSinceStart - _lastUpdateTime) / rangeTransfer;
        // With an interval of 0.1 s, frames 0.09 s and 0.115 s after an update give t = 0.9 and
        // 1.15. The first glides; the second still enters here because _arrived is false, is
        // clamped to 1 and sets _arrived. The next frame takes the other branch.
        if (t <= 1f || !_arrived)
        {
            _arrived = t >= 1f;
            Interpolate(MathF.Min(t, 1f));
        }
        else if (transformationType != tType.transform)
        {
            // Only the position is carried on; the rotation stays at the last received one until
            // another update arrives.
            Transform.Position += _lastKnownVel * Time.DeltaTime;
        }
    }

    /// <summary>The broadcast step of the local avatar: at most one update per send interval.</summary>
    public void SendData()
    {
        var now = Time.TimeSinceStart;
        if (now <= _nextBroadcastTime)
        {
            return;
        }

        var text = BuildUpdate();
        if (text is not null)
        {
            Device.Services.Get<IGamesClient>()?.SendMessageToAll(packageTypeReliable, RoomText.Encode(text));
        }

        // Counted from the current time rather than the previous deadline, so a long frame is not
        // followed by a burst of catch-up sends. It also advances when there was nothing to send.
        _nextBroadcastTime = now + rangeTransfer;
    }

    /// <summary>This avatar's transform update, or null when either type is none.</summary>
    public string? BuildUpdate()
    {
        if (transformationType == tType.none || rotationType == rType.none)
        {
            return null;
        }

        var p = Transform.Position;
        // Field order is the contract with MessageReceived: code at 0, player number at 1,
        // position at 2 to 4, then velocity at 5 to 7 for rigid bodies only, then one angle per
        // axis.
        var fields = new List<object> { RoomText.TransformCode, Prefs.GetInt(OrvelNetworkManager.MyPlayerPosKey), p.X, p.Y, p.Z };
        if (transformationType == tType.rigidbody2D)
        {
            if (!onetime)
            {
                rb2D = GetComponent<Rigidbody2D>();
                onetime = true;
            }

            var v = rb2D?.Velocity ?? default;
            // The zero pads a 2D velocity to three fields, so the angles start at index 8 for both
            // rigid body types.
            fields.AddRange([(object)v.X, v.Y, 0f]);
        }
        else if (transformationType == tType.rigidbody3D)
        {
            if (!onetime)
            {
                rb3D = GetComponent<Rigidbody>();
                onetime = true;
            }

            var v = rb3D?.Velocity ?? Vector3.Zero;
            fields.AddRange([(object)v.X, v.Y, v.Z]);
        }

        var euler = Transform.EulerAngles;
        foreach (var axis in Axes(rotationType))
        {
            fields.Add(Component(euler, axis));
        }

        return RoomText.Join([.. fields]);
    }

    /// <summary>Every room message, as the manager hands it on; only updates naming this avatar change it.</summary>
    public void MessageReceived(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var fields = RoomText.Split(text);
        // Each check below returns before any state is written, so a malformed or foreign message
        // leaves the current glide untouched.
        if (!RoomText.TryInt(fields, 0, out var code))
        {
            return;
        }

        if (code == RoomText.DestroyCode)
        {
            // Handled before the name comparison because the message names the object to remove,
            // which need not be this avatar. A name that is no longer found is ignored, so
            // repeated messages do no harm.
            if (fields.Length >= 2 && GameObject.Find(fields[1]) is { } gone)
            {
                Destroy(gone);
            }

            return;
        }

        if (code != RoomText.TransformCode || !RoomText.TryInt(fields, 1, out var p))
        {
            return;
        }

        if (!RoomText.TryFloat(fields, 2, out var x) || !RoomText.TryFloat(fields, 3, out var y) || !RoomText.TryFloat(fields, 4, out var z))
        {
            return;
        }

        // Avatars are matched by object name, which has to be the player number in plain decimal
        // digits.
        if (GameObject.Name != p.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            return;
        }

        var velocity = Vector3.Zero;
        var angleField = 5;
        // The receiver's own type selects the layout. For example, xY_FPS reads its angles from
        // fields 5 and 6 with a plain transform, but from 8 and 9 with a rigid body.
        if (transformationType != tType.transform)
        {
            if (!RoomText.TryFloat(fields, 5, out var vx) || !RoomText.TryFloat(fields, 6, out var vy) || !RoomText.TryFloat(fields, 7, out var vz))
            {
                return;
            }

            velocity = new Vector3(vx, vy, vz);
            angleField = 8;
        }

        // Axes the sender's type does not carry keep this avatar's own angle.
        var angles = Transform.EulerAngles;
        var axes = Axes(rotationType);
        for (var i = 0; i < axes.Length; i++)
        {
            if (!RoomText.TryFloat(fields, angleField + i, out var a))
            {
                return;
            }

            angles = WithComponent(angles, axes[i], a);
        }

        // Starting from the present pose, not the old destination, lets an update that arrives in
        // mid-glide redirect the avatar without a jump.
        _startPos = Transform.Position;
        _startRot = Transform.Rotation;
        _lastKnownVel = velocity;
        _destinationPos = new Vector3(x, y, z);
        _destinationRot = Quat.Euler(angles);
        _lastUpdateTime = Time.TimeSinceStart;
        _arrived = false;
        HasReceived = true;
    }

    private bool IsOwnAvatar() =>
        GameObject.Name == Prefs.GetInt(OrvelNetworkManager.MyPlayerPosKey).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Blends from the fixed start pose, so t is the total progress of the glide and not a step
    /// since the last frame.
    /// </summary>
    private void Interpolate(float t)
    {
        Transform.Position = Vector3.Lerp(_startPos, _destinationPos, t);
        Transform.Rotation = Quaternion.Slerp(_startRot, _destinationRot, t);
    }

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static Vector3 WithComponent(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };
}
