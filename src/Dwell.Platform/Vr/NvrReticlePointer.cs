/*
 * Turns pointer events into a ring drawn in front of the camera. Enter, hover and exit calls on
 * the nested pointer only set goals for the two angles and the distance; LateUpdate moves the
 * shown values towards those goals, and Apply hands them to the material. Awake has to run before
 * that, because it finds the material and gives goals and shown values the same start. OnEnable
 * and OnDisable take and release the shared NvrPointerManager.Pointer slot.
 */
using System.Numerics;
using Dwell.Engine;

namespace Dwell.Platform.Vr;

/// <summary>
/// The gaze reticle: a ring at the centre of view, drawn by the ring reticle shader from "_InnerDiameter",
/// "_OuterDiameter" and "_DistanceInMeters". It grows onto interactive targets and shrinks back when the gaze
/// leaves; its sizes approach their goal smoothly and then settle exactly, so a resting gaze reads as unchanged.
/// </summary>
public sealed class NvrReticlePointer : Behaviour
{
    public const string InnerDiameterProperty = "_InnerDiameter";
    public const string OuterDiameterProperty = "_OuterDiameter";
    public const string DistanceProperty = "_DistanceInMeters";

    /// <summary>Angles in degrees of view: the resting dot, and how much it grows over something it can click.</summary>
    public float minInnerAngle;
    public float minOuterAngle = 0.5f;
    public float growthAngle = 1.5f;
    public float growthSpeed = 8f;
    public float minDistance = 0.45f;
    public float maxDistance = 10f;
    public int segments = 20;
    /// <summary>
    /// Read once, in Awake, so a colour set later does not reach the material.
    /// </summary>
    public Color color = Color.White;

    private readonly ReticlePointerImpl _pointer;
    private Material? _material;
    /// <summary>
    /// Goals are kept as angles, not sizes, so LateUpdate can work out the diameter again as the
    /// distance changes.
    /// </summary>
    private float _innerAngleGoal;
    private float _outerAngleGoal;
    private float _distanceGoal;

    public NvrReticlePointer() => _pointer = new ReticlePointerImpl(this);

    /// <summary>This reticle as the pointer contract sees it.</summary>
    public NvrBasePointer Pointer => _pointer;

    /// <summary>
    /// The width at DistanceInMeters, not an angle: LateUpdate multiplies the angle's width at one
    /// metre by the current distance.
    /// </summary>
    public float InnerDiameter { get; private set; }

    public float OuterDiameter { get; private set; }

    public float DistanceInMeters { get; private set; }

    /// <summary>Puts the reticle's mesh and material on an object (the reticle pointer object under the camera).</summary>
    public static NvrReticlePointer Create(Transform camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var go = new GameObject("NvrReticlePointer");
        go.Transform.SetParent(camera, worldPositionStays: false);
        go.AddComponent<MeshFilter>().SharedMesh = ReticleMeshes.Ring();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(ShaderNames.ReticleRing) { Name = "ReticleMaterial", RenderQueue = ShaderNames.TransparentQueue + 500 };
        renderer.SortingLayerName = MeshRenderer.ReticleSortingLayer;
        // Added last, because Awake looks up the MeshRenderer and the parent that the lines above
        // set up.
        return go.AddComponent<NvrReticlePointer>();
    }

    protected override void Awake()
    {
        _material = GetComponent<MeshRenderer>()?.Material;
        // Hit distances are measured from the parent, which is the camera when Create built the
        // object; an object without a parent measures from itself.
        _pointer.PointerTransform = Transform.Parent ?? Transform;
        _innerAngleGoal = minInnerAngle;
        _outerAngleGoal = minOuterAngle;
        _distanceGoal = maxDistance;
        DistanceInMeters = maxDistance;
        // The shown sizes start on their goals, so the first frames do not animate from zero.
        InnerDiameter = Diameter(minInnerAngle) * maxDistance;
        OuterDiameter = Diameter(minOuterAngle) * maxDistance;
        _material?.SetColor(Material.ColorProperty, color);
        Apply();
    }

    protected override void OnEnable()
    {
        // The first enabled reticle keeps the slot; a second one leaves it alone.
        if (NvrPointerManager.Pointer is null)
        {
            NvrPointerManager.Pointer = _pointer;
        }
    }

    protected override void OnDisable()
    {
        // Clears the slot only if this reticle holds it, so disabling a second reticle does not
        // remove the active one.
        if (ReferenceEquals(NvrPointerManager.Pointer, _pointer))
        {
            NvrPointerManager.Pointer = null;
        }
    }

    protected override void LateUpdate()
    {
        // The share of the remaining gap closed this frame: at speed 8 a 1/60 s frame closes about
        // 13%, and a frame of 0.125 s or longer closes it all, since the clamp stops any
        // overshoot.
        var t = Mathf.Clamp01(Device.Time.DeltaTime * growthSpeed);
        // The distance moves first because both diameters below are scaled by its new value.
        DistanceInMeters = Approach(DistanceInMeters, _distanceGoal, t);
        InnerDiameter = Approach(InnerDiameter, Diameter(_innerAngleGoal) * DistanceInMeters, t);
        OuterDiameter = Approach(OuterDiameter, Diameter(_outerAngleGoal) * DistanceInMeters, t);
        Apply();
    }

    /// <summary>
    /// The width that fills the given angle at distance 1: 0.5 degrees gives about 0.0087, so about
    /// 0.087 at 10 metres.
    /// </summary>
    private static float Diameter(float angleDegrees) => 2f * MathF.Tan(angleDegrees * 0.5f * Mathf.Deg2Rad);

    /// <summary>Eases towards the goal and lands on it exactly once within a hair of it.</summary>
    private static float Approach(float current, float goal, float t)
    {
        var next = current + ((goal - current) * t);
        // The snap range is 0.01% of the goal, so a goal of 10 is reached within 0.001. The 1e-3
        // floor keeps a range of 1e-7 for a goal of zero, which the inner diameter has at rest by
        // default.
        return MathF.Abs(goal - next) <= 1e-4f * MathF.Max(MathF.Abs(goal), 1e-3f) ? goal : next;
    }

    private void Apply()
    {
        // Without a MeshRenderer the sizes still advance, but there is no material to send them
        // to.
        if (_material is null)
        {
            return;
        }

        _material.SetFloat(InnerDiameterProperty, InnerDiameter);
        _material.SetFloat(OuterDiameterProperty, OuterDiameter);
        _material.SetFloat(DistanceProperty, DistanceInMeters);
    }

    private void SetTarget(Vector3 intersection, bool interactive)
    {
        var head = _pointer.PointerTransform ?? Transform;
        // With the defaults a hit 0.2 metres away is shown at 0.45 and one at 30 metres at 10.
        // Math.Clamp throws if minDistance is greater than maxDistance.
        _distanceGoal = Math.Clamp(Vector3.Distance(head.Position, intersection), minDistance, maxDistance);
        _innerAngleGoal = interactive ? minInnerAngle + growthAngle : minInnerAngle;
        // Both edges grow by the same angle, so the defaults go from 0 and 0.5 degrees to 1.5 and
        // 2, and the ring stays 0.5 degrees wide.
        _outerAngleGoal = interactive ? minOuterAngle + growthAngle : minOuterAngle;
    }

    private void ClearTarget()
    {
        // With nothing under the gaze the ring drifts back out to the far limit.
        _distanceGoal = maxDistance;
        _innerAngleGoal = minInnerAngle;
        _outerAngleGoal = minOuterAngle;
    }

    private sealed class ReticlePointerImpl(NvrReticlePointer owner) : NvrBasePointer
    {
        /// <summary>
        /// Read from the owner on each call, so a changed maxDistance applies here too.
        /// </summary>
        public override float MaxPointerDistance => owner.maxDistance;

        public override bool ShouldUseExitRadiusForRaycast { get; set; }

        public override void OnInputModuleEnabled()
        {
        }

        public override void OnInputModuleDisabled()
        {
        }

        public override void OnPointerEnter(GameObject targetObject, Vector3 intersectionPosition, Ray intersectionRay, bool isInteractive) =>
            owner.SetTarget(intersectionPosition, isInteractive);

        public override void OnPointerHover(GameObject targetObject, Vector3 intersectionPosition, Ray intersectionRay, bool isInteractive) =>
            owner.SetTarget(intersectionPosition, isInteractive);

        public override void OnPointerExit(GameObject previousObject) => owner.ClearTarget();

        public override void OnPointerClickDown()
        {
        }

        public override void OnPointerClickUp()
        {
        }

        public override void GetPointerRadius(out float innerRadius, out float outerRadius)
        {
            // Radii at distance 1, not scaled by the current distance and not following the
            // animation: the defaults give 0 and about 0.0131. Both start from minInnerAngle; the
            // outer one adds the growth.
            innerRadius = Diameter(owner.minInnerAngle) * 0.5f;
            outerRadius = Diameter(owner.minInnerAngle + owner.growthAngle) * 0.5f;
        }
    }
}
