/*
 * Keeps the local character's references filled and plays its footsteps. Start calls
 * TakeReferences, and FixedUpdate calls it again whenever CheckNullComponents finds a gap, so
 * objects that appear late are picked up. Update polls the movement axes only while a game runs,
 * and isWalking remembers the last result between frames.
 */
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Input;

namespace Dwell.App.Match;

/// <summary>The local character's game side: its team, its footsteps while walking, and its references to the VR head.</summary>
public sealed class PlayerGameManager : Behaviour
{
    public Text? debugText;
    public int team = -1;
    public bool isWalking;
    public bool isMovable;
    public GameObject? viewerCamera;
    public VrCharacterHead? viewerHead;
    public Transform? headPos;
    public Animator? anim;
    public AudioSource? footstepsAudio;

    public bool CheckNullComponents()
    {
        var missing = false;
        // Runs all the checks rather than stopping at the first gap, so the log names each missing
        // reference.
        Check(anim, "anim null");
        Check(viewerCamera, "viewerCamera null");
        Check(viewerHead, "viewerHead null");
        Check(headPos, "headPos null");
        Check(footstepsAudio, "footstepsAudio null");
        return missing;

        void Check(object? reference, string line)
        {
            // A destroyed engine object can still be a non-null reference. The parameter is a
            // plain object, so the cast is needed to reach the engine's own truth test.
            if (reference is null || (reference is EngineObject o && !o))
            {
                MatchLog.SLog(line);
                missing = true;
            }
        }
    }

    public void detectInput()
    {
        var moving = VirtualInput.GetAxisRaw("Horizontal") != 0f || VirtualInput.GetAxisRaw("Vertical") != 0f;
        if (moving)
        {
            // Acts on the change only: holding a direction for 100 frames calls Play once, where a
            // call in each frame would keep restarting the clip.
            if (!isWalking)
            {
                footstepsAudio?.Play();
            }

            isWalking = true;
        }
        else
        {
            if (isWalking)
            {
                footstepsAudio?.Stop();
            }

            isWalking = false;
        }
    }

    protected override void Start()
    {
        MatchLog.SLog("PlayerGameManager Start ()");
        TakeReferences();
    }

    protected override void FixedUpdate()
    {
        if (CheckNullComponents())
        {
            TakeReferences();
        }
    }

    protected override void Update()
    {
        if (MultiplayerController.instance is { isGameStart: true })
        {
            detectInput();
        }
    }

    private void TakeReferences()
    {
        anim = GetComponent<Animator>();
        viewerCamera = GameObject.FindWithTag(MatchTagNames.PlayerHead);
        // Depends on the camera found just above, so the order matters; without a camera the head
        // stays null and the next fixed step tries again.
        viewerHead = viewerCamera?.GetComponent<VrCharacterHead>();
        headPos = GameObject.FindWithTag(MatchTagNames.CameraPos)?.Transform;
        footstepsAudio = GetComponent<AudioSource>();
    }
}
