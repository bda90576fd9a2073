/*
 * Moves the local avatar and animates every avatar. Start looks up the rig, head and controller;
 * Update calls Walk only for the object tagged as the local player, then Animate for all. Walk
 * turns input into movement, then places the camera rig using offsets that LateUpdate first
 * measures after a few frames. Animate relies only on the change in position since the previous
 * frame, so it needs no input and also works for avatars moved over the network.
 */
using System.Numerics;
using Dwell.Engine;
using Dwell.Platform.Input;
using Dwell.Platform.Vr;

namespace Dwell.App.Room;

/// <summary>
/// Walks the local avatar with a character controller from keys or the virtual axes, keeps the camera rig at
/// its eyes and turns it to the head's heading; on every avatar, local or remote, feeds the animator's
/// "Speed" and "Direction" from how the avatar moved.
/// </summary>
public class RPGMovementOrvel : Behaviour
{
    public float ForwardSpeed = 2.2f;
    public float BackwardSpeed = 1.4f;
    public float StrafeSpeed = 1.6f;
    public float RotateSpeed = 90f;
    public float toggleAngle = 30f;

    public GameObject? viewerMain;
    public GameObject? viewerCamera;
    public GameObject? characterHead;
    public NvrHeadOrvel? viewerHead;
    public Transform? cameraPos;
    public Transform? vrCamera;
    public Transform? player;
    public Vector3 cameraOffset;
    public Vector3 bodyToNeckOffset;
    public Vector3 neckToCameraPosOffset;
    public int frameCounter;
    public bool isCalculateCamOffset;
    public CharacterController? m_CharacterController;
    public Animator? m_Animator;
    public Vector3 m_LastPosition;
    public float m_AnimatorSpeed;
    public Vector3 m_CurrentMovement;
    public float m_CurrentTurnSpeed;
    public bool moveForward;

    /// <summary>Whether head pitch walks the avatar forward (the head-tilt twin).</summary>
    protected virtual bool WalksByHeadTilt => false;

    protected override void Start()
    {
        viewerMain = GameObject.FindWithTag(AvatarTags.ViewerMain);
        viewerCamera = GameObject.FindWithTag(AvatarTags.PlayerHead);
        characterHead = AvatarTags.Find(GameObject, AvatarTags.CharacterHead);
        cameraPos = AvatarTags.Find(GameObject, AvatarTags.CameraPos)?.Transform;
        viewerHead = viewerCamera?.GetComponent<NvrHeadOrvel>();
        if (viewerHead is not null && !viewerHead.isCharacterSync)
        {
            viewerHead.ReSyncCharacter();
        }

        m_CharacterController = GetComponent<CharacterController>();
        m_Animator = GetComponentInChildren<Animator>();
        if (cameraPos is not null)
        {
            // This first offset remains in use when there is no character head, since both later
            // recalculations need one.
            cameraOffset = cameraPos.Position - Transform.Position;
        }

        vrCamera = viewerCamera?.Transform;
        player = GameObject.FindWithTag(OrvelNetworkTransform.MyPlayerTag)?.Transform;
        m_LastPosition = Transform.Position;
    }

    protected override void Update()
    {
        if (GameObject.CompareTag(OrvelNetworkTransform.MyPlayerTag))
        {
            Walk();
        }

        Animate();
    }

    protected override void LateUpdate()
    {
        // The first five calls only count, so the body-to-neck offset is measured on the sixth,
        // once.
        if (frameCounter < 5)
        {
            frameCounter++;
            return;
        }

        if (!isCalculateCamOffset && characterHead is not null && cameraPos is not null)
        {
            bodyToNeckOffset = characterHead.Transform.Position - Transform.Position;
            neckToCameraPosOffset = cameraPos.Position - characterHead.Transform.Position;
            cameraOffset = bodyToNeckOffset + neckToCameraPosOffset;
            isCalculateCamOffset = true;
        }
    }

    private void Walk()
    {
        var input = Device.Input;
        var dt = Time.DeltaTime;
        m_CurrentMovement = Vector3.Zero;
        m_CurrentTurnSpeed = 0f;

        if (WalksByHeadTilt)
        {
            var pitch = vrCamera?.EulerAngles.X ?? 0f;
            // Tilting walks from toggleAngle up to, but not including, 60 degrees: with the
            // default 30, a pitch of 45 walks and 60 stops.
            moveForward = pitch >= toggleAngle && pitch < 60f;
            if (moveForward)
            {
                m_CurrentMovement = Transform.Forward * ForwardSpeed;
            }
        }

        var horizontal = VirtualInput.GetAxisRaw("Horizontal");
        if (input.GetKey(Key.A) || horizontal < -0.1f)
        {
            m_CurrentTurnSpeed = -RotateSpeed;
            Transform.Rotate(Vector3.UnitY, -RotateSpeed * dt);
        }

        // Not an else branch: with A and D both held the two rotations cancel out, while
        // m_CurrentTurnSpeed keeps the positive value.
        if (input.GetKey(Key.D) || horizontal > 0.1f)
        {
            m_CurrentTurnSpeed = RotateSpeed;
            Transform.Rotate(Vector3.UnitY, RotateSpeed * dt);
        }

        // Each step replaces the one before: E over Q over S over W over head tilt.
        var vertical = VirtualInput.GetAxis("Vertical");
        if (input.GetKey(Key.W) || vertical > 0.1f)
        {
            m_CurrentMovement = Transform.Forward * ForwardSpeed;
        }

        if (input.GetKey(Key.S) || vertical < -0.1f)
        {
            m_CurrentMovement = -Transform.Forward * BackwardSpeed;
        }

        if (input.GetKey(Key.Q))
        {
            m_CurrentMovement = -Transform.Right * StrafeSpeed;
        }

        if (input.GetKey(Key.E))
        {
            m_CurrentMovement = Transform.Right * StrafeSpeed;
        }

        if (m_CharacterController is not null)
        {
            // Speeds are per second, so dt scales them to this frame. The downward move that
            // follows has a constant speed of 9.81 units per second and does not accelerate.
            m_CharacterController.Move(m_CurrentMovement * dt);
            m_CharacterController.Move(Transform.Up * dt * -9.81f);
        }

        if (cameraPos is not null && characterHead is not null)
        {
            // The neck-to-camera part is measured again each frame so the rig follows the head's
            // current pose, while the body-to-neck part stays as LateUpdate stored it.
            neckToCameraPosOffset = cameraPos.Position - characterHead.Transform.Position;
            cameraOffset = bodyToNeckOffset + neckToCameraPosOffset;
        }

        if (viewerMain is not null)
        {
            // Runs after the controller moves, so the rig uses this frame's position and does not
            // trail behind.
            viewerMain.Transform.Position = Transform.Position + cameraOffset;
        }

        if (player is not null)
        {
            // Only the heading is taken from the head; pitch and roll are dropped so the body
            // stays upright when the user looks up or tilts.
            var yaw = Quat.ToEuler(VrViewer.Of(Device).HeadRotation).Y;
            player.Rotation = Quat.Euler(0f, yaw, 0f);
        }
    }

    private void Animate()
    {
        var d = Transform.Position - m_LastPosition;
        float f = 0f, r = 0f;
        // Normalising a zero vector would give NaN, so an avatar that has not moved keeps both
        // components at 0.
        if (d.LengthSquared() > 0f)
        {
            var n = Vector3.Normalize(d);
            f = Vector3.Dot(n, Transform.Forward);
            r = Vector3.Dot(n, Transform.Right);
        }

        if (MathF.Abs(f) < 0.2f)
        {
            f = 0f;
        }

        float target, direction;
        // Mostly forward motion counts as a straight run: f = 0.9 gives speed 1 and direction 0.
        // At f = 0.5 and r = 0.87 both values pass through, and the strafe check below then raises
        // the speed to 1. With f = -0.5 the speed stays negative.
        if (f > 0.6f)
        {
            target = 1f;
            direction = 0f;
        }
        else
        {
            target = f;
            direction = r;
        }

        if (target >= 0f && MathF.Abs(direction) > 0.7f)
        {
            target = 1f;
        }

        // Speed changes by at most 5 per second, so going from 0 to 1 takes 0.2 s and the
        // animation does not snap.
        m_AnimatorSpeed = Mathf.MoveTowards(m_AnimatorSpeed, target, 5f * Time.DeltaTime);
        if (m_Animator is not null)
        {
            m_Animator.SetFloat("Speed", m_AnimatorSpeed);
            m_Animator.SetFloat("Direction", direction);
        }

        // Stored last, because the displacement above needs the previous frame's position.
        m_LastPosition = Transform.Position;
    }
}
