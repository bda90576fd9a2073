/*
 * Turns a steady gaze into a pointer click by two paths that meet in Target. Pointer calls arrive
 * through the registered GazeClickInternalPointer; enter and exit write Target, and every call
 * goes on to the wrapped GazePointer. Update reads the reticle's diameters from its material,
 * times how long they hold, and moves State from normal through spinning and finished to clicked,
 * with ResetState leading back to normal. Start must have found the reticle before Update does
 * anything, and the first Update after each enable runs Initialise, which registers the wrapper.
 * DrawRing shows the ring and tints the reticle; ResetState undoes both.
 */
using System.Collections;
using System.Numerics;
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Vr;

namespace Dwell.App.Gaze;

/// <summary>
/// Dwell click on top of the reticle pointer. It watches the reticle's size; when the reticle rests, grown, on an
/// interactive target, a ring laid over it counts down; when the countdown completes the target gets pointer down,
/// then 0.1 s later click and up. Any change of the reticle's size cancels the countdown.
/// </summary>
public sealed class GazeClick : Behaviour
{
    public const int GazeClickVersion = 3;
    public const string MissingReticleMessage = "There is no NvrReticlePointer in the Scene. Please add the NvrReticlePointer under NvrMain/Head/MainCamera.";

    public float DelayBeforeRotation = 0.1f;
    public float DelayBeforeClick = 0.1f;
    public float RotationDuration = 1.5f;
    /// <summary>
    /// Chooses two colours at once: true fills the ring with OriginalColor and fades the reticle to
    /// BackgroundAlpha, false uses FillColor and BackgroundColor.
    /// </summary>
    public bool UseOriginalColor = true;
    public Color FillColor = new(1, 1, 1, 1);
    public Color BackgroundColor = new(1, 1, 1, 0.5f);
    public float BackgroundAlpha = 0.3f;
    public RotationDirection RotationDirection = RotationDirection.clockwise;
    public RotationStart RotationStart = RotationStart.top;
    /// <summary>
    /// A fraction, not a length: at 0.01 a reference size of 2 matches anything from 1.98 to 2.02,
    /// and a reference of 0 matches only 0.
    /// </summary>
    public float Precision = 0.01f;
    public string InnerCircle = "_InnerDiameter";
    public string OuterCircle = "_OuterDiameter";
    public string Distance = "_DistanceInMeters";

    public Transform? Parent;
    public Material? Source;
    public Color OriginalColor;
    public Material? Copy;
    public Mesh? TargetMesh;
    public Mesh? RingMesh;
    public MeshRenderer? Renderer;
    public GameObject? Target;
    public EventSystem? EventSystem;
    public NvrBasePointer? GazePointer;
    public GazeClickInternalPointer? InternalPointer;
    public float circleState;
    public float innerValue;
    public float outerValue;
    public float distanceValue;
    public float lastInnerValue;
    public float lastOuterValue;
    /// <summary>
    /// Starts at the far end so that the first measured size replaces it; maxInnerValue does the
    /// same from below.
    /// </summary>
    public float minInnerValue = float.MaxValue;
    public float maxInnerValue = -float.MaxValue;
    public float minOuterValue;
    public float maxOuterValue;
    /// <summary>
    /// Seconds the reticle has kept its size, whatever State is. ResetState leaves it running, so a
    /// new target of the same size can start spinning without waiting out DelayBeforeRotation
    /// again.
    /// </summary>
    public float theSameFor;
    public LoockingState State = LoockingState.normal;
    public bool isInitialized;
    public bool hasStayed;

    /// <summary>Frames after the scene appeared in which whatever the gaze rests on is held back from the dwell.</summary>
    public const int SceneStartFrames = 5;

    private NvrReticlePointer? _reticle;
    /// <summary>
    /// Set before Start throws, so that any later Update returns at once.
    /// </summary>
    private bool _failed;

    // What the last click went to: looking at anything else starts a new dwell.
    private GameObject? _clickedTarget;

    // What the gaze rested on when the scene appeared: it is not dwell-clicked until the gaze has left it, so a
    // click never carries through a scene load onto whatever sits under the gaze in the new scene.
    private GameObject? _heldBack;
    /// <summary>
    /// Stops at SceneStartFrames and is not reset by OnEnable, so enabling the object again opens
    /// no new hold-back window.
    /// </summary>
    private int _framesSinceStart;

    /// <summary>How far the gaze may drift after a click and still count as resting where it clicked.</summary>
    public const float StillGazeDegrees = 0.5f;

    // Where the gaze pointed at the last click, while it has not turned away since: whatever takes the clicked
    // target's place under it (a menu switching its panel) is held back as at a scene's start.
    private Quaternion? _clickedGaze;

    public float MaxPointerDistance => GazePointer?.MaxPointerDistance ?? 0f;

    public bool ShouldUseExitRadiusForRaycast
    {
        get => GazePointer?.ShouldUseExitRadiusForRaycast ?? false;
        set
        {
            if (GazePointer is not null)
            {
                GazePointer.ShouldUseExitRadiusForRaycast = value;
            }
        }
    }

    public void OnInputModuleEnabled() => GazePointer?.OnInputModuleEnabled();

    public void OnInputModuleDisabled() => GazePointer?.OnInputModuleDisabled();

    public void OnPointerEnter(GameObject targetObject, Vector3 intersectionPosition, Ray intersectionRay, bool isInteractive)
    {
        // Only interactive objects become Target, but the call is passed on either way, so the
        // wrapped pointer hears of the others too.
        Target = isInteractive ? targetObject : null;
        GazePointer?.OnPointerEnter(targetObject, intersectionPosition, intersectionRay, isInteractive);
    }

    public void OnPointerHover(GameObject targetObject, Vector3 intersectionPosition, Ray intersectionRay, bool isInteractive) =>
        GazePointer?.OnPointerHover(targetObject, intersectionPosition, intersectionRay, isInteractive);

    public void OnPointerExit(GameObject previousObject)
    {
        Target = null;
        // Leaving is what frees a held-back object. While the gaze is still at its last click,
        // HoldBackWhatReplacesTheClicked can mark the next one again.
        _heldBack = null;
        GazePointer?.OnPointerExit(previousObject);
    }

    public void OnPointerClickDown() => GazePointer?.OnPointerClickDown();

    public void OnPointerClickUp() => GazePointer?.OnPointerClickUp();

    public void GetPointerRadius(out float innerRadius, out float outerRadius)
    {
        // The out values need a result even when no pointer is wrapped yet, since the conditional
        // call below is then skipped.
        innerRadius = 0f;
        outerRadius = 0f;
        GazePointer?.GetPointerRadius(out innerRadius, out outerRadius);
    }

    /// <summary>b is the same as the reference a when it lies within a ± <see cref="Precision"/> of it.</summary>
    public bool Same(float a, float b) => b >= a * (1f - Precision) && b <= a * (1f + Precision);

    /// <summary>
    /// Makes the next Update run Initialise again, which puts a fresh wrapper at the pointer
    /// manager.
    /// </summary>
    protected override void OnEnable() => isInitialized = false;

    protected override void Start()
    {
        _reticle = FindObjectOfType<NvrReticlePointer>();
        if (_reticle is null)
        {
            _failed = true;
            throw new InvalidOperationException(MissingReticleMessage);
        }

        Transform.SetParent(_reticle.Transform, worldPositionStays: false);
        Transform.LocalPosition = Vector3.Zero;
        // Mirroring x lets DrawRing clear vertices in the same order for both directions while the
        // ring empties the other way round.
        Transform.LocalScale = RotationDirection == RotationDirection.counterclockwise ? new Vector3(-1, 1, 1) : Vector3.One;
        switch (RotationStart)
        {
            case RotationStart.top:
                Transform.LocalRotation = Quaternion.Identity;
                break;
            case RotationStart.bottom:
                Transform.LocalRotation = Quat.AngleAxis(180f, Vector3.UnitZ);
                break;
            case RotationStart.right:
                Transform.LocalRotation = Quat.AngleAxis(270f, Vector3.UnitZ);
                break;
            case RotationStart.left:
                Transform.LocalRotation = Quat.AngleAxis(90f, Vector3.UnitZ);
                break;
        }

        EventSystem = FindObjectOfType<EventSystem>();
        Renderer = GetComponent<MeshRenderer>();
        if (Renderer is not null)
        {
            Renderer.Enabled = false;
        }

        Parent = _reticle.Transform;
        Source = Parent.GameObject.GetComponent<MeshRenderer>()?.Material;
        Copy = Renderer?.Material;
        // Must be read before DrawRing first tints Source, because ResetState restores this
        // colour.
        OriginalColor = Source?.GetColor(Material.ColorProperty) ?? Color.White;
        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        // The ring has a mesh of its own, so DrawRing can recolour vertices without touching the
        // reticle's mesh.
        RingMesh = new Mesh { Name = "GazeClickRing" };
        filter.Mesh = RingMesh;
    }

    protected override void Update()
    {
        if (_failed || Parent is null)
        {
            return;
        }

        if (!isInitialized)
        {
            Initialise();
        }

        // The sizes compared here are still the previous frame's. Once the reticle is back at its
        // smallest, the old maxima are dropped, so growth on the next target is not judged by an
        // earlier, larger one.
        if (AtRest())
        {
            maxInnerValue = 0f;
            maxOuterValue = 0f;
        }

        // Without a Source all sizes read 0, which counts as unchanged, and the dwell then depends
        // on Target alone.
        innerValue = Source?.GetFloat(InnerCircle) ?? 0f;
        outerValue = Source?.GetFloat(OuterCircle) ?? 0f;
        distanceValue = Source?.GetFloat(Distance) ?? 0f;
        // Compares with the previous frame only, so a drift of less than Precision per frame still
        // counts as staying.
        hasStayed = Same(innerValue, lastInnerValue) && Same(outerValue, lastOuterValue);
        lastInnerValue = innerValue;
        lastOuterValue = outerValue;
        theSameFor = hasStayed ? theSameFor + Device.Time.DeltaTime : 0f;
        if (_framesSinceStart < SceneStartFrames)
        {
            _framesSinceStart++;
            // Keeps the first target seen; a later one takes its place only after OnPointerExit
            // has cleared the field within these frames.
            _heldBack ??= Target;
        }

        HoldBackWhatReplacesTheClicked();

        switch (State)
        {
            case LoockingState.normal:
                maxInnerValue = MathF.Max(maxInnerValue, innerValue);
                minInnerValue = MathF.Min(minInnerValue, innerValue);
                maxOuterValue = MathF.Max(maxOuterValue, outerValue);
                minOuterValue = MathF.Min(minOuterValue, outerValue);
                // Unlike the check above, AtRest now sees this frame's sizes and extremes. The
                // ring is first drawn on the next Update, at amount 0.
                if (theSameFor > DelayBeforeRotation && !AtRest() && Target != null && Target != _heldBack)
                {
                    State = LoockingState.spinning;
                }

                break;
            case LoockingState.spinning:
                // Completion is checked before the stay test, so a reticle that changes on this
                // very frame still cancels: ResetState overrides finished.
                if (circleState >= 1f)
                {
                    State = LoockingState.finished;
                    circleState = 1f;
                }

                if (!hasStayed || Target == null)
                {
                    ResetState();
                    break;
                }

                DrawRing(circleState);
                // At 60 frames a second and 1.5 s each step adds about 0.011, so the ring takes
                // some 90 frames. The step after the last drawing goes past 1, and ResetState
                // clears it.
                circleState += Device.Time.DeltaTime / RotationDuration;
                break;
            case LoockingState.finished:
                if (!hasStayed)
                {
                    ResetState();
                }
                else if (theSameFor >= DelayBeforeClick)
                {
                    // theSameFor has been counting since before the spin, so with the default
                    // times it is near 1.6 s here and the click goes out on the first finished
                    // frame.
                    Click();
                }

                break;
            case LoockingState.clicked:
                // One dwell gives one click; another target of the same size starts a dwell of its own.
                if (!hasStayed || Target != _clickedTarget)
                {
                    ResetState();
                }

                break;
        }
    }

    /// <summary>
    /// True when the reticle has been seen at different sizes and is now at its smallest. With
    /// minInnerValue 1, maxInnerValue 2 and differing outer extremes, an innerValue of 1.005 is at
    /// rest.
    /// </summary>
    private bool AtRest() =>
        (Same(minInnerValue, innerValue) || Same(minOuterValue, outerValue))
        && !Same(minInnerValue, maxInnerValue)
        && !Same(minOuterValue, maxOuterValue);

    private Color Fill => UseOriginalColor ? OriginalColor : FillColor;

    private void Initialise()
    {
        var registered = NvrPointerManager.Pointer;

        // Always wrap the reticle itself, never a forwarder left by an earlier initialisation, so forwarding cannot loop.
        GazePointer = registered is GazeClickInternalPointer || registered is null ? _reticle?.Pointer : registered;
        InternalPointer = new GazeClickInternalPointer(this) { PointerTransform = GazePointer?.PointerTransform };
        NvrPointerManager.Pointer = InternalPointer;

        TargetMesh = Parent!.GameObject.GetComponent<MeshFilter>()?.SharedMesh;
        if (TargetMesh is not null && RingMesh is not null)
        {
            // Takes the reticle's own shape, so the ring covers it exactly.
            RingMesh.SetGeometry(TargetMesh.Vertices, TargetMesh.Triangles);
            RingMesh.RecalculateBounds();
            var fill = Fill with { A = 1f };
            RingMesh.Colors = [.. Enumerable.Repeat(fill, RingMesh.VertexCount)];
        }

        isInitialized = true;
    }

    private void DrawRing(float amount)
    {
        if (Copy is not null)
        {
            Copy.SetFloat("_InnerRing", innerValue);
            Copy.SetFloat("_OuterRing", outerValue);
            Copy.SetFloat("_Distance", distanceValue);
        }

        if (RingMesh is not null)
        {
            var n = RingMesh.VertexCount;
            // Rounds down to an even count so vertices clear in pairs. With n = 10 and amount 0.5,
            // k is 4: vertices 0 to 3 are clear, 4 and 5 get alpha 0.5, the rest stay filled.
            var k = 2 * (int)MathF.Floor(n * 0.5f * amount);
            var fill = Fill;
            var colours = new Color[n];
            for (var i = 0; i < n; i++)
            {
                colours[i] = i < k ? new Color(0, 0, 0, 0) : fill;
            }

            // At amount 1 no pair is left to fade, and k + 1 would run past the array.
            if (k < n - 1)
            {
                var edge = fill with { A = 1f - (((n * amount) - k) / 2f) };
                colours[k] = edge;
                colours[k + 1] = edge;
            }

            RingMesh.Colors = colours;
        }

        if (Renderer is not null)
        {
            Renderer.Enabled = true;
        }

        Source?.SetColor(Material.ColorProperty, UseOriginalColor ? OriginalColor with { A = BackgroundAlpha } : BackgroundColor);
    }

    private void ResetState()
    {
        if (Renderer is not null)
        {
            Renderer.Enabled = false;
        }

        Source?.SetColor(Material.ColorProperty, OriginalColor);
        State = LoockingState.normal;
        circleState = 0f;
    }

    private void HoldBackWhatReplacesTheClicked()
    {
        if (_clickedGaze is not { } clicked)
        {
            return;
        }

        // The angle between two rotations is twice the arccosine of their dot product. Abs is
        // needed because a quaternion and its negative are the same rotation, and the clamp keeps
        // rounding above 1 from giving NaN.
        var turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(clicked, Parent!.Rotation)), 0f, 1f)) * (180f / MathF.PI);
        if (turned > StillGazeDegrees)
        {
            // Stops further marking only; an object already held back stays so until
            // OnPointerExit.
            _clickedGaze = null;
        }
        else if (Target != null && Target != _clickedTarget)
        {
            _heldBack = Target;
        }
    }

    private void Click()
    {
        State = LoockingState.clicked;
        // Recorded before the handlers run, so that whatever a handler swaps in can be told from
        // what was clicked.
        _clickedTarget = Target;
        _clickedGaze = Parent?.Rotation;
        // A target lost since the spin ends the dwell with no events sent; State stays clicked
        // until the reticle's size or Target changes.
        if (Target == null)
        {
            return;
        }

        ExecuteEvents.ExecuteHierarchy(Target, NewEventData(), ExecuteEvents.PointerDownHandler);
        StartCoroutine(ClickAndUpLater());
    }

    private IEnumerator ClickAndUpLater()
    {
        yield return new WaitForSecondsRealtime(0.1f);
        // Target is read again after the wait, so if the gaze has left by then, neither click nor
        // up is sent.
        if (Target != null)
        {
            ExecuteEvents.ExecuteHierarchy(Target, NewEventData(), ExecuteEvents.PointerClickHandler);
            ExecuteEvents.ExecuteHierarchy(Target, NewEventData(), ExecuteEvents.PointerUpHandler);
        }
    }

    private PointerEventData NewEventData() => new(EventSystem) { Button = PointerEventData.InputButton.Left };
}
