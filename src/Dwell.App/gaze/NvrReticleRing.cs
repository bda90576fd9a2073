/*
 * Eases the two edges of a ring towards angles chosen by the gaze. While enabled it is registered
 * as the device's reticle, so the gaze module reports to it; each report stores a pair of angles
 * and a depth. Update eases the matching diameters and scales them by the depth for the shader.
 * Enabling a second reticle on the device takes the registration over, and the last one enabled
 * receives the reports.
 */
using System.Numerics;
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Vr;

namespace Dwell.App.Gaze;

/// <summary>
/// A ring at the gazed surface's depth: a thin circle of 0.5° at rest that opens to a ring from 1.5° to 2° over
/// something interactive. Its shader places the inner and outer edge from "_InnerDiameter" and "_OuterDiameter".
/// </summary>
public class NvrReticleRing : Behaviour, NvrGazePointer
{
    public const float kReticleMinInnerAngle = 0.0f;
    public const float kReticleMinOuterAngle = 0.5f;
    /// <summary>
    /// The inner edge of the opened ring; the outer edge lies 0.5° beyond it, at 2°.
    /// </summary>
    public const float kReticleGrowthAngle = 1.5f;
    public const float kReticleDistanceMin = 0.45f;
    public const float kReticleDistanceMax = 10.0f;

    public int reticleSegments = 20;
    public float reticleGrowthSpeed = 8f;

    [NonSerialized]
    public Material? materialComp;

    [NonSerialized]
    public GameObject? targetObj;

    public float reticleInnerAngle;
    public float reticleOuterAngle = 0.5f;
    public float reticleDistanceInMeters = 10f;
    /// <summary>
    /// Both diameters are kept per metre of distance and are multiplied by the depth when they are
    /// handed to the shader.
    /// </summary>
    public float reticleInnerDiameter;
    public float reticleOuterDiameter;

    /// <summary>A ring under the head camera, with its renderer and material.</summary>
    /// <param name="active">False makes it switched off, so it does not take the registration from the reticle in use.</param>
    public static NvrReticleRing Create(Transform camera, Color? color = null, bool active = true)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var go = new GameObject("NvrReticleRing");
        // Set before the component is added, because adding it to an active object would run
        // OnEnable and register the ring.
        go.SetActive(active);
        go.Transform.SetParent(camera, worldPositionStays: false);
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.ReticleRing) { Name = "ReticleRing", Color = color ?? Color.White };
        return go.AddComponent<NvrReticleRing>();
    }

    protected override void OnEnable() => NvrGazeInputModule.gazePointer = this;

    protected override void OnDisable()
    {
        // Clears the registration if it is still this ring's, so disabling an old reticle does not
        // unregister its successor.
        if (ReferenceEquals(NvrGazeInputModule.gazePointer, this))
        {
            NvrGazeInputModule.gazePointer = null;
        }
    }

    protected override void Start()
    {
        // An existing filter is reused, so an object that already has one gets its mesh replaced
        // by the ring.
        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        filter.SharedMesh = ReticleMeshes.Ring(reticleSegments);
        var renderer = GetComponent<MeshRenderer>();
        materialComp = renderer?.Material;
        if (renderer is not null && materialComp is not null)
        {
            renderer.SortingLayerName = MeshRenderer.ReticleSortingLayer;
            materialComp.RenderQueue = -1;
        }
    }

    protected override void Update()
    {
        // These fields are public and may be set from outside, so they are brought back into range
        // before use. The angles have a lower bound here but no upper one.
        reticleDistanceInMeters = Math.Clamp(reticleDistanceInMeters, kReticleDistanceMin, kReticleDistanceMax);
        reticleInnerAngle = MathF.Max(reticleInnerAngle, kReticleMinInnerAngle);
        reticleOuterAngle = MathF.Max(reticleOuterAngle, kReticleMinOuterAngle);
        // Half the angle lies on each side of the axis, hence the halving and the factor 2. An
        // outer angle of 2° gives about 0.035, and the resting 0.5° about 0.0087.
        var innerTarget = 2f * MathF.Tan(reticleInnerAngle * 0.5f * Mathf.Deg2Rad);
        var outerTarget = 2f * MathF.Tan(reticleOuterAngle * 0.5f * Mathf.Deg2Rad);
        var t = Device.Time.DeltaTime * reticleGrowthSpeed;
        reticleInnerDiameter = Mathf.Lerp(reticleInnerDiameter, innerTarget, t);
        reticleOuterDiameter = Mathf.Lerp(reticleOuterDiameter, outerTarget, t);
        // Depth is applied after the easing, so a jump in distance rescales the ring at once while
        // its opening stays smooth. An outer diameter of 0.035 becomes 0.07 at 2 m and 0.35 at 10
        // m, which looks equally large from the head.
        materialComp?.SetFloat("_InnerDiameter", reticleInnerDiameter * reticleDistanceInMeters);
        materialComp?.SetFloat("_OuterDiameter", reticleOuterDiameter * reticleDistanceInMeters);
        materialComp?.SetFloat("_DistanceInMeters", reticleDistanceInMeters);
    }

    public void OnGazeStart(IEventCamera? camera, GameObject targetObject, Vector3 intersectionPosition, bool isInteractive) =>
        SetGazeTarget(targetObject, intersectionPosition, isInteractive);

    public void OnGazeStay(IEventCamera? camera, GameObject targetObject, Vector3 intersectionPosition, bool isInteractive) =>
        SetGazeTarget(targetObject, intersectionPosition, isInteractive);

    public void OnGazeExit(IEventCamera? camera, GameObject targetObject)
    {
        // Back to the thin circle at the farthest depth; the angles are just targets, so the ring
        // closes over the next frames.
        targetObj = null;
        reticleDistanceInMeters = kReticleDistanceMax;
        reticleInnerAngle = kReticleMinInnerAngle;
        reticleOuterAngle = kReticleMinOuterAngle;
    }

    /// <summary>
    /// The outer radius comes from a constant, so it does not follow the opening and closing of the
    /// ring.
    /// </summary>
    public void GetPointerRadius(out float innerRadius, out float outerRadius)
    {
        innerRadius = 0f;
        outerRadius = 2f * MathF.Tan(kReticleGrowthAngle * Mathf.Deg2Rad);
    }

    private void SetGazeTarget(GameObject target, Vector3 intersectionPosition, bool interactive)
    {
        targetObj = target;
        // The point is taken into the reticle's own space, where Z is the depth ahead. A point
        // behind it has a negative Z and is held to 0.45.
        reticleDistanceInMeters = Math.Clamp(Transform.InverseTransformPoint(intersectionPosition).Z, kReticleDistanceMin, kReticleDistanceMax);
        reticleInnerAngle = interactive ? kReticleGrowthAngle : kReticleMinInnerAngle;
        reticleOuterAngle = interactive ? kReticleGrowthAngle + 0.5f : kReticleMinOuterAngle;
    }
}
