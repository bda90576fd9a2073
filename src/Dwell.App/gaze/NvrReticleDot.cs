/*
 * Eases a disc towards a size and depth chosen by the gaze. OnEnable registers it as the device's
 * reticle, after which the gaze module calls the OnGaze methods; these store an angle and a
 * distance, and Update turns them into shader values each frame. When the gaze passes straight
 * from one object to another, the reset made on exit is overwritten by the start that follows it.
 */
using System.Numerics;
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Vr;

namespace Dwell.App.Gaze;

/// <summary>
/// A filled disc at the gazed surface's depth that grows to <see cref="reticleGrowthAngle"/> degrees over
/// something interactive. Its shader sizes the disc from "_Diameter" × "_DistanceInMeters", so it keeps its
/// angular size at any depth.
/// </summary>
public class NvrReticleDot : Behaviour, NvrGazePointer
{
    public int reticleSegments = 20;
    public float reticleGrowthSpeed = 8f;
    public float reticleGrowthAngle = 4f;
    public float reticleDistanceMin = 0.45f;
    public float reticleDistanceMax = 12f;
    public bool hideReticleAfterMaxDistance;

    [NonSerialized]
    public Material? materialComp;

    [NonSerialized]
    public GameObject? targetObj;

    public float reticleAngle;
    /// <summary>
    /// The angle used over things that are not interactive and after an exit. At the default of 0
    /// the disc shrinks away there.
    /// </summary>
    public float reticleMinAngle;
    public float reticleDistanceInMeters = 10f;
    /// <summary>
    /// The eased size per metre of distance, not a width in metres.
    /// </summary>
    public float reticleDiameter;

    public Color ReticleColor
    {
        get => materialComp?.Color ?? Color.White;
        // A colour set before Start has fetched the material is dropped. Create puts its colour on
        // the material directly instead.
        set
        {
            if (materialComp is not null)
            {
                materialComp.Color = value;
            }
        }
    }

    /// <summary>A dot under the head camera, with its renderer and material.</summary>
    /// <param name="active">False makes it switched off, so it does not take the registration from the reticle in use.</param>
    public static NvrReticleDot Create(Transform camera, Color? color = null, bool active = true)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var go = new GameObject("NvrReticleDot");
        // Set before the component is added, because adding it to an active object would run
        // OnEnable and register the dot.
        go.SetActive(active);
        go.Transform.SetParent(camera, worldPositionStays: false);
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.ReticleDot) { Name = "ReticleDot", Color = color ?? Color.White };
        return go.AddComponent<NvrReticleDot>();
    }

    protected override void OnEnable() => NvrGazeInputModule.gazePointer = this;

    protected override void OnDisable()
    {
        // Another reticle may have registered since, and its entry must stay.
        if (ReferenceEquals(NvrGazeInputModule.gazePointer, this))
        {
            NvrGazeInputModule.gazePointer = null;
        }
    }

    protected override void Start()
    {
        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        filter.SharedMesh = ReticleMeshes.Dot(reticleSegments);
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
        float target;
        // OnGazeExit sets the distance to the maximum, so with this option the dot also shrinks
        // away when the gaze rests on nothing, not just over far surfaces.
        if (hideReticleAfterMaxDistance && reticleDistanceInMeters >= reticleDistanceMax)
        {
            target = 0f;
        }
        else
        {
            reticleDistanceInMeters = Math.Clamp(reticleDistanceInMeters, reticleDistanceMin, reticleDistanceMax);
            // The width the angle spans at one metre: 4° gives 2 × tan 2°, about 0.07.
            target = 2f * MathF.Tan(reticleAngle * 0.5f * Mathf.Deg2Rad);
        }

        // Covers a share of the remaining gap each frame, so the change slows as it nears the
        // target. At 60 frames a second and speed 8 the share is about 0.13.
        reticleDiameter = Mathf.Lerp(reticleDiameter, target, Device.Time.DeltaTime * reticleGrowthSpeed);
        materialComp?.SetFloat("_Diameter", reticleDiameter);
        materialComp?.SetFloat("_DistanceInMeters", reticleDistanceInMeters);
    }

    public void OnGazeStart(IEventCamera? camera, GameObject targetObject, Vector3 intersectionPosition, bool isInteractive) =>
        SetGazeTarget(targetObject, intersectionPosition, isInteractive);

    public void OnGazeStay(IEventCamera? camera, GameObject targetObject, Vector3 intersectionPosition, bool isInteractive) =>
        SetGazeTarget(targetObject, intersectionPosition, isInteractive);

    public void OnGazeExit(IEventCamera? camera, GameObject targetObject)
    {
        targetObj = null;
        reticleAngle = reticleMinAngle;
        reticleDistanceInMeters = reticleDistanceMax;
    }

    /// <summary>
    /// Taken from the growth angle and not from the present size, so the answer is the same whether
    /// the dot is at rest or grown.
    /// </summary>
    public void GetPointerRadius(out float innerRadius, out float outerRadius)
    {
        innerRadius = 0f;
        outerRadius = 2f * MathF.Tan(reticleGrowthAngle * Mathf.Deg2Rad);
    }

    private void SetGazeTarget(GameObject target, Vector3 intersectionPosition, bool interactive)
    {
        targetObj = target;
        // Depth is measured along the reticle's own forward axis, not as the length of the ray.
        // With the defaults a surface 20 m deep is held to 12 and one at 0.2 m to 0.45.
        var local = Transform.InverseTransformPoint(intersectionPosition);
        reticleDistanceInMeters = Math.Clamp(local.Z, reticleDistanceMin, reticleDistanceMax);
        reticleAngle = interactive ? reticleGrowthAngle : reticleMinAngle;
    }
}
