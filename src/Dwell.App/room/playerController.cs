/*
 * Turns input into forces on the local player's rigidbody and reports the resulting motion to the
 * other players. Update reads the axes and the jump button each frame, while FixedUpdate watches
 * the body's speed and starts or stops two repeating timers, one for position and one for
 * rotation. The timers call sendPos and sendRot, which pass text to the multiplayerController
 * found in Start. Without a rigidbody neither input nor sending happens.
 */
using System.Globalization;
using System.Numerics;
using Dwell.Engine;
using Dwell.Platform.Input;

namespace Dwell.App.Room;

/// <summary>
/// The local player of the paint room: pushed by the virtual axes "Rotation", "Forward", "Right" and "Up",
/// jumps on "Jump" while touching something, and sends its position and rotation every 0.1 s while moving.
/// </summary>
public sealed class playerController : Behaviour
{
    public float moveSpeed = 600f;
    public float turnSpeed = 200f;
    public float jumpForce = 300f;
    public Rigidbody? rbComponent;
    public bool isHit;
    public bool invokePos;
    public bool invokeRot;
    public multiplayerController? mpcontroller;
    private bool _sendingPos;
    private bool _sendingRot;

    protected override void Start()
    {
        rbComponent = GetComponent<Rigidbody>();
        mpcontroller = GameObject.Find("multiplayerController")?.GetComponent<multiplayerController>();
    }

    protected override void Update()
    {
        if (rbComponent is null)
        {
            return;
        }

        var dt = Time.DeltaTime;
        if (VirtualInput.AxisExists("Rotation"))
        {
            rbComponent.AddTorque(Vector3.UnitY * turnSpeed * VirtualInput.GetAxis("Rotation") * dt);
        }

        if (VirtualInput.AxisExists("Forward"))
        {
            // Scaled by frame time because it is applied every frame: a full axis at 60 frames per
            // second adds 600 / 60 = 10 per frame.
            rbComponent.AddForce(Transform.Forward * moveSpeed * VirtualInput.GetAxis("Forward") * dt);
        }

        if (VirtualInput.AxisExists("Right"))
        {
            rbComponent.AddForce(Transform.Right * moveSpeed * VirtualInput.GetAxis("Right") * dt);
        }

        if (VirtualInput.AxisExists("Up"))
        {
            rbComponent.AddForce(Vector3.UnitY * jumpForce * VirtualInput.GetAxis("Up") * dt);
        }

        if (VirtualInput.GetButtonDown("Jump") && isHit)
        {
            // Not scaled by frame time, since GetButtonDown is true for a single frame: the whole
            // 300 goes in at once.
            rbComponent.AddForce(Vector3.UnitY * jumpForce);
        }
    }

    protected override void FixedUpdate()
    {
        if (rbComponent is null)
        {
            return;
        }

        invokePos = rbComponent.Velocity.Length() > 0.2f;
        // The timer is touched only when movement starts or stops. Without _sendingPos,
        // InvokeRepeating would be called again on every physics step.
        if (invokePos && !_sendingPos)
        {
            _sendingPos = true;
            InvokeRepeating(nameof(sendPos), 0f, 0.1f);
        }
        else if (!invokePos && _sendingPos)
        {
            _sendingPos = false;
            CancelInvoke(nameof(sendPos));
        }

        // Turning is tracked apart from moving, so a player spinning on the spot sends rotations
        // only.
        invokeRot = rbComponent.AngularVelocity.Length() > 0.2f;
        if (invokeRot && !_sendingRot)
        {
            _sendingRot = true;
            InvokeRepeating(nameof(sendRot), 0f, 0.1f);
        }
        else if (!invokeRot && _sendingRot)
        {
            _sendingRot = false;
            CancelInvoke(nameof(sendRot));
        }
    }

    public void sendPos()
    {
        var p = Transform.Position;
        // The name must equal the playerName in the receivers' tables, and the three numbers must
        // match the count their parser expects.
        mpcontroller?.sendMessage("playerPosition", UserName(), $"{F(p.X)}:{F(p.Y)}:{F(p.Z)}");
    }

    public void sendRot()
    {
        var q = Transform.Rotation;
        mpcontroller?.sendMessage("playerRotation", UserName(), $"{F(q.X)}:{F(q.Y)}:{F(q.Z)}:{F(q.W)}");
    }

    protected override void OnCollisionEnter(Collision collision) => isHit = true;

    protected override void OnCollisionExit(Collision collision) => isHit = false;

    private string UserName() => Device.Services.Get<Platform.Games.IGamesClient>()?.UserDisplayName ?? string.Empty;

    private static string F(float v) => NeutralFloat.Format(v);
}
