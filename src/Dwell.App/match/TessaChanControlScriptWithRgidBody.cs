/*
 * Moves the local character in fixed steps and keeps the VR rig at its head. FixedUpdate looks up
 * missing references again, runs Walk and Jump while a round runs and the player is alive, and
 * then runs MoveCamera and Locomotion in either case. Walk stores the animator state from which
 * Locomotion picks the capsule's size. LateUpdate counts frames until CalculateCamOffsetAtFrame
 * has measured the body-to-neck offset that MoveCamera uses.
 */
using System.Numerics;
using Dwell.Engine;
using Dwell.Platform.Input;

namespace Dwell.App.Match;

/// <summary>
/// The local third-person character: walks and strafes with the movement axes, jumps with "Jump", keeps its capsule
/// to the jump animation's curves, and carries the VR rig at its head. It moves only while a round runs.
/// </summary>
public sealed class TessaChanControlScriptWithRgidBody : Behaviour
{
    /// <summary>
    /// Hashes of full state paths, compared with FullPathHash in Locomotion; renaming a state in
    /// the animator without changing the string stops the match.
    /// </summary>
    public static readonly int idleState = Animator.StringToHash("Base Layer.pistol idle normal");
    public static readonly int locoState = Animator.StringToHash("Base Layer.Locomotion");
    public static readonly int jumpState = Animator.StringToHash("Base Layer.Jump");
    public static readonly int restState = Animator.StringToHash("Base Layer.Rest");

    /// <summary>The walk states that are locomotion as far as the collider goes.</summary>
    private static readonly int[] WalkStates =
    [
        Animator.StringToHash("Base Layer.Walk Backward"), Animator.StringToHash("Base Layer.Walk Left"), Animator.StringToHash("Base Layer.Walk Right"),
    ];

    public float animSpeed = 1.5f;
    public float lookSmoother = 3f;
    public bool useCurves = true;
    public float useCurvesHeight = 0.5f;
    public float jumpPower = 3f;
    public int characterType = 1;
    public float forwardSpeedSet = 3f;
    public float backwardSpeedSet = 2f;
    public float sideSpeedSet = 2f;
    public float forwardSpeed;
    public float backwardSpeed;
    public float sideSpeed;
    public CapsuleCollider? col;
    public Rigidbody? rb;
    public Vector3 velocity;
    public Vector3 sideVelocity;
    public float orgColHight;
    public Vector3 orgVectColCenter;
    public bool firstTimeDeadTrigger = true;
    public float deadAnimationTimer = 0.7f;
    public GameObject? viewerMain;
    public GameObject? viewerCamera;
    public GameObject? characterHead;
    public VrCharacterHead? viewerHead;
    public Transform? cameraPos;
    public Vector3 cameraOffset;
    public Vector3 bodyToNeckOffset;
    public Vector3 neckToCameraPosOffset;
    public GameObject? gazePointer;
    public int frameCounter;
    public bool isCalculateCamOffset;
    public PlayerGameManager? playerGameManager;
    public bool updateEarly;
    public bool isUpdated;
    public Animator? anim;
    public AnimatorStateInfo currentBaseState;

    /// <summary>
    /// False as well when there is no MultiplayerController, so the character then stands still.
    /// </summary>
    private static bool RoundRunning => MultiplayerController.instance is { isGameStart: true };

    public void FindComponents()
    {
        playerGameManager = GetComponent<PlayerGameManager>();
        // This search only writes to the log; the one reference kept here is playerGameManager.
        var tagged = GameObject.FindGameObjectsWithTag(MatchTagNames.MyPlayer);
        MatchLog.SLog("Player tag count: " + tagged.Length);
        foreach (var player in tagged)
        {
            if (player.GetComponent<PlayerGameManager>() is not null)
            {
                MatchLog.SLog("found real player");
            }

            if (player.GetComponent<RemoteCharacterController>() is not null)
            {
                MatchLog.SLog("found remote player");
            }
        }
    }

    /// <summary>
    /// Returns true when at least one reference is missing. It does not stop at the first, so the
    /// log names each missing one.
    /// </summary>
    public bool CheckNullComponents()
    {
        var missing = false;
        Check(viewerCamera, "viewerCamera null");
        Check(characterHead, "characterHead null");
        Check(viewerHead, "viewerHead null");
        Check(viewerMain, "viewerMain null");
        Check(cameraPos, "cameraPos null");
        Check(gazePointer, "gazePointer null");
        Check(playerGameManager, "playerGameManager null");
        return missing;

        void Check(EngineObject? reference, string line)
        {
            if (!reference)
            {
                MatchLog.SLog(line);
                missing = true;
            }
        }
    }

    /// <summary>
    /// Needs a non-null anim, which FixedUpdate checks before calling.
    /// </summary>
    public void Walk()
    {
        var h = VirtualInput.GetAxis("Horizontal");
        var v = VirtualInput.GetAxis("Vertical");
        anim!.SetFloat("Speed", v);
        anim.SetFloat("Direction", h);
        anim.Speed = animSpeed;
        // Refreshed only here, so while Walk is skipped Locomotion keeps working with the last
        // state seen.
        currentBaseState = anim.GetCurrentAnimatorStateInfo(0);

        if (GroundBelow(Transform.Position) is { } ground && ground >= 0.1f && rb)
        {
            // Once off, gravity stays off: the character is pulled down by this force while 0.1 or more above the ground.
            rb!.UseGravity = false;
            // Scaling by mass makes the pull the same acceleration for light and heavy bodies, 20
            // times gravity.
            rb.AddForce(Physics.Gravity * rb.Mass * 20f);
        }

        forwardSpeed = forwardSpeedSet;
        backwardSpeed = backwardSpeedSet;
        sideSpeed = sideSpeedSet;
        // The input is turned into the body's facing, then scaled by direction: v = 1 gives 3
        // units per second forward and v = -1 gives 2 backward at the default speeds. Between -0.1
        // and 0.1 it stays unscaled, so 0.05 is a creep of 0.05.
        velocity = Vector3.Transform(new Vector3(0, 0, v), Transform.Rotation);
        if (v > 0.1f)
        {
            velocity *= forwardSpeed;
        }
        else if (v < -0.1f)
        {
            velocity *= backwardSpeed;
        }

        sideVelocity = Transform.Right * h * sideSpeed;
        // Speeds are per second, so they are multiplied by the step: 3 units per second over 0.02
        // s moves 0.06.
        var dt = Time.FixedDeltaTime;
        Transform.LocalPosition += velocity * dt;
        Transform.LocalPosition += sideVelocity * dt;
    }

    public void Jump()
    {
        if (Input.GetButtonDown("Jump") && anim && !anim!.IsInTransition(0) && rb)
        {
            // VelocityChange ignores mass, so the default jumpPower adds 3 units per second
            // upwards to a body of any weight.
            rb!.AddForce(Vector3.UnitY * jumpPower, ForceMode.VelocityChange);
            anim.SetTrigger("JumpTrigger");
        }
    }

    public void MoveCamera()
    {
        if (!cameraPos || !characterHead || !viewerMain)
        {
            return;
        }

        // Measured anew each step, while bodyToNeckOffset stays as it was once taken. Movement
        // that head and camera anchor share cancels out in the difference, so it does not shake
        // the rig.
        neckToCameraPosOffset = cameraPos!.Position - characterHead!.Transform.Position;
        cameraOffset = bodyToNeckOffset + neckToCameraPosOffset;
        viewerMain!.Transform.Position = Transform.Position + cameraOffset;
    }

    public void Locomotion()
    {
        if (!anim || !col)
        {
            return;
        }

        var state = currentBaseState.FullPathHash;
        // Walking and idling restore the full capsule, which a jump may have left shortened.
        if (state == locoState || state == idleState || Array.IndexOf(WalkStates, state) >= 0)
        {
            if (useCurves)
            {
                resetCollider();
            }
        }
        else if (state == jumpState && !anim!.IsInTransition(0) && useCurves)
        {
            var jumpHeight = anim.GetFloat("JumpHeight");
            if (anim.GetFloat("GravityControl") > 0f && rb)
            {
                rb!.UseGravity = false;
            }

            // The ray starts one unit above the character's position, so a distance of 1 means
            // ground level with that position. With no ground found, the capsule is left as it is.
            if (GroundBelow(Transform.Position + Vector3.UnitY) is { } distance)
            {
                if (distance > useCurvesHeight)
                {
                    // With a height of 1.5, a center at 0.75 and JumpHeight 0.4, the capsule
                    // becomes 1.1 tall around 1.15, which lifts its bottom from 0 to 0.6.
                    col!.Height = orgColHight - jumpHeight;
                    col.Center = new Vector3(0, jumpHeight + orgVectColCenter.Y, 0);
                }
                else
                {
                    resetCollider();
                }
            }
        }
    }

    public void CalculateCamOffsetAtFrame(int FrameNum)
    {
        if (isCalculateCamOffset)
        {
            return;
        }

        // With FrameNum 5, the first five calls only count and the sixth measures. If the head or
        // camera anchor is missing then, later calls try again; once measured, the flag ends the
        // work.
        if (frameCounter < FrameNum)
        {
            frameCounter++;
            return;
        }

        if (characterHead && cameraPos)
        {
            bodyToNeckOffset = characterHead!.Transform.Position - Transform.Position;
            neckToCameraPosOffset = cameraPos!.Position - characterHead.Transform.Position;
            cameraOffset = bodyToNeckOffset + neckToCameraPosOffset;
            isCalculateCamOffset = true;
        }
    }

    public void resetCollider()
    {
        if (col)
        {
            col!.Height = orgColHight;
            col.Center = orgVectColCenter;
        }
    }

    protected override void Awake()
    {
        MatchLog.SLog("TessaChanControlScriptWithRgidBody created");
        MatchLog.SLog("CharacterType = " + characterType);
        FindSceneObjects();
    }

    protected override void Start()
    {
        MatchLog.SLog("TessaChanControlScriptWithRgidBody Start ()");
        TakeOwnParts();
    }

    protected override void FixedUpdate()
    {
        if (CheckNullComponents())
        {
            // Scene objects come first because TakeOwnParts reads cameraPos.
            FindSceneObjects();
            TakeOwnParts();
        }

        // Comparing with false lets a character without a PlayerCombat, where the result is null,
        // count as alive.
        if (RoundRunning && anim && GetComponent<PlayerCombat>()?.IsAlive != false)
        {
            Walk();
            Jump();
        }
        else if (anim)
        {
            // Without this the animator would keep the last axis values and go on walking on the
            // spot.
            anim!.SetFloat("Speed", 0f);
            anim.SetFloat("Direction", 0f);
        }

        // Runs after Walk so that the rig is placed from this step's position, and also between
        // rounds, so the view stays at the head.
        MoveCamera();
        Locomotion();
    }

    protected override void LateUpdate()
    {
        CalculateCamOffsetAtFrame(5);
        isUpdated = false;
    }

    /// <summary>The distance straight down to the nearest collider that is not this character's own, or null.</summary>
    private float? GroundBelow(Vector3 from)
    {
        var travelled = 0f;
        // At most four rays are cast, so up to three hits on own colliders can be passed. An own
        // hit at 0.9 followed by ground 0.3 further on gives 0.901 + 0.3 = 1.201.
        for (var i = 0; i < 4; i++)
        {
            if (!Physics.Raycast(from, -Vector3.UnitY, out var hit, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            {
                return null;
            }

            if (!hit.Collider.Transform.IsChildOf(Transform))
            {
                return travelled + hit.Distance;
            }

            // The ray met this character's own capsule: go on from just past it.
            var step = hit.Distance + 0.001f;
            travelled += step;
            from -= Vector3.UnitY * step;
        }

        return null;
    }

    private void FindSceneObjects()
    {
        viewerMain = GameObject.FindWithTag(MatchTagNames.ViewerMain);
        viewerCamera = GameObject.FindWithTag(MatchTagNames.PlayerHead);
        characterHead = GameObject.FindWithTag(MatchTagNames.CharacterHead);
        viewerHead = viewerCamera?.GetComponent<VrCharacterHead>();
        // ReSyncCharacter sets isCharacterSync once its lookups finish, so a head that is already
        // bound is not searched for again.
        if (viewerHead && !viewerHead!.isCharacterSync)
        {
            viewerHead.ReSyncCharacter();
        }

        cameraPos = GameObject.FindWithTag(MatchTagNames.CameraPos)?.Transform;
        gazePointer = GameObject.FindWithTag(MatchTagNames.GazePointer);
    }

    private void TakeOwnParts()
    {
        if (cameraPos)
        {
            cameraOffset = cameraPos!.Position - Transform.Position;
        }

        anim = GetComponent<Animator>();
        col = GetComponent<CapsuleCollider>();
        rb = GetComponent<Rigidbody>();
        if (col)
        {
            // Locomotion shortens the capsule relative to these values and resetCollider returns
            // to them.
            orgColHight = col!.Height;
            orgVectColCenter = col.Center;
        }

        FindComponents();
    }
}
