/*
 * Finds four tagged objects in Awake, then keeps viewerMain at this body's position plus
 * cameraOffset. LateUpdate counts frames and captures the body-to-neck part a single time, while
 * Measure re-reads the neck-to-eyes part on each FixedUpdate and adds the two. Head movement
 * relative to the body after the capture therefore shifts the rig only through the gap between
 * characterHead and cameraPos.
 */
using System.Numerics;
using Dwell.Engine;
using Dwell.Platform.Vr;

namespace Dwell.App.Gaze;

/// <summary>
/// Keeps the VR rig at a visible character's eye point while the character moves: the rig ("ViewerMain") is
/// placed every physics step at this body plus the measured body-to-neck offset plus the neck-to-eyes offset
/// ("CharacterHead" to "CameraPos"). The body-to-neck offset is measured once, on the sixth frame, when the
/// character's pose has settled.
/// </summary>
public class NVRMove : Behaviour
{
    public const string ViewerMainTag = "ViewerMain";
    public const string PlayerHeadTag = "PlayerHead";
    public const string CharacterHeadTag = "CharacterHead";
    public const string CameraPosTag = "CameraPos";

    [NonSerialized]
    public GameObject? viewerMain;

    [NonSerialized]
    public GameObject? viewerCamera;

    [NonSerialized]
    public GameObject? characterHead;

    [NonSerialized]
    public VrHead? viewerHead;

    [NonSerialized]
    public Transform? cameraPos;

    public Vector3 cameraOffset;
    public Vector3 bodyToNeckOffset;
    public Vector3 neckToCameraPosOffset;
    public int frameCounter;
    public bool isCalculateCamOffset;

    protected override void Awake()
    {
        viewerMain = GameObject.FindWithTag(ViewerMainTag);
        viewerCamera = GameObject.FindWithTag(PlayerHeadTag);
        characterHead = GameObject.FindWithTag(CharacterHeadTag);
        cameraPos = GameObject.FindWithTag(CameraPosTag)?.Transform;
        var missing = new[] { (viewerMain, ViewerMainTag), (viewerCamera, PlayerHeadTag), (characterHead, CharacterHeadTag), (cameraPos?.GameObject, CameraPosTag) }
            .Where(p => p.Item1 is null).Select(p => $"\"{p.Item2}\"").ToArray();
        if (missing.Length > 0)
        {
            Device.Log.Error($"Error in Awake ()\n{nameof(NVRMove)} found no object tagged {string.Join(", ", missing)}; the rig does not follow the character");
        }

        // A VrHead on the tagged object itself wins over one on its children.
        viewerHead = viewerCamera?.GetComponent<VrHead>() ?? viewerCamera?.GetComponentInChildren<VrHead>();
        // The pattern also fails on a null head, so only a found head that implements the binding
        // and is out of sync gets rebound.
        if (viewerHead is ICharacterHeadBinding binding && !binding.isCharacterSync)
        {
            binding.ReSyncCharacter();
        }
    }

    protected override void Start()
    {
        if (cameraPos is not null)
        {
            cameraOffset = cameraPos.Position - Transform.Position;
        }
    }

    protected override void FixedUpdate()
    {
        if (!Measure() || viewerMain is null)
        {
            return;
        }

        viewerMain.Transform.Position = Transform.Position + cameraOffset;
    }

    protected override void LateUpdate()
    {
        // Calls one to five raise the counter from 0 to 5 and return; the sixth gets past this
        // check.
        if (frameCounter < 5)
        {
            frameCounter++;
            return;
        }

        if (isCalculateCamOffset || characterHead is null)
        {
            return;
        }

        // Set before measuring so later frames keep this bodyToNeckOffset.
        isCalculateCamOffset = true;
        bodyToNeckOffset = characterHead.Transform.Position - Transform.Position;
        Measure();
    }

    /// <summary>
    /// Returns false and leaves cameraOffset untouched when either marker is missing, which makes
    /// FixedUpdate skip the move. With a neck 1.5 above the body and eyes 0.1 above the neck, the
    /// offset is 1.6 up.
    /// </summary>
    private bool Measure()
    {
        if (cameraPos is null || characterHead is null)
        {
            return false;
        }

        neckToCameraPosOffset = cameraPos.Position - characterHead.Transform.Position;
        cameraOffset = bodyToNeckOffset + neckToCameraPosOffset;
        return true;
    }
}
