/*
 * Turns gaze events into an outline animation and a dwell timer. Start wires the event trigger to
 * Handle, which, like the public enter, exit and down methods, ends in GazeOn, GazeOff or a timer
 * reset. The per-frame work is left to Update: isGazedAt feeds the dwell, and outlineStatus says
 * whether the outline grows or shrinks. The outline is a child object, built anew when a gaze
 * begins and destroyed once it has shrunk to nothing.
 */
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Gaze;

/// <summary>
/// A 3D object the gaze can click: it tells the gaze input module how far away it can be reached, shows an
/// outline that grows while it is gazed at, and, when asked, clicks itself after a dwell.
/// </summary>
public class NvrInteractiveObject : Behaviour
{
    public const string OutlineMaterialPath = "Materials/matOutlineOnly";

    public bool interactionEnabled = true;

    /// <summary>Reach in metres from the head.</summary>
    public float distance = 5f;

    public bool clickWithGaze;
    public float gazeClickTime = 3f;
    public bool useOutline;
    public float outlineWidth = 0.005f;
    public float outlineGrowSpeed = 3f;
    public float outlineDepthOffset;
    public Color outlineColor = Color.White;

    [NonSerialized]
    public EventTrigger? myTrigger;

    [NonSerialized]
    public GameObject? outlineObject;

    [NonSerialized]
    public MeshRenderer? outlineRenderer;

    [NonSerialized]
    public Material? outlineMaterial;

    /// <summary>0 none, 1 growing, 2 shrinking.</summary>
    public int outlineStatus;
    /// <summary>
    /// Growth progress, where 0 is no width and 1 is full width. It can step a little past 1, so
    /// ApplyOutline clamps it.
    /// </summary>
    public float outlineLerp;
    public float currentOutlineWidth;
    public float timer;
    public bool isGazedAt;
    public bool hasPointerEnter;
    public bool hasPointerExit;
    public bool hasPointerDown;
    public bool hasPointerUp;
    public bool hasPointerClick;

    protected override void Start()
    {
        outlineMaterial = Device.Resources.Load<Material>(OutlineMaterialPath);
        if (outlineMaterial is null && useOutline)
        {
            Device.Log.Error($"Error in Start ()\n{Name}: no material \"{OutlineMaterialPath}\" among the resources; no outline is shown");
        }

        // The lambda is static and captures nothing, so it gets this instance as its first
        // argument. The presence flags are read in the order enter, exit, down, up, click.
        var (trigger, present) = GazeTriggerWiring.Wire(this, static (me, type, _) => me.Handle(type));
        myTrigger = trigger;
        (hasPointerEnter, hasPointerExit, hasPointerDown, hasPointerUp, hasPointerClick) = (present[0], present[1], present[2], present[3], present[4]);
    }

    public void OnPointerEnter() => GazeOn();

    public void OnPointerExit() => GazeOff();

    /// <summary>
    /// A press restarts the dwell, so the wait before a gaze click counts again from zero.
    /// </summary>
    public void OnPointerDown() => timer = 0f;

    public void OnPointerUp()
    {
    }

    public void OnPointerClick()
    {
    }

    /// <summary>Switches the reach on or off; the outline shrinks away either way.</summary>
    public void InteractionEnabled(bool status)
    {
        if (useOutline)
        {
            outlineStatus = 2;
        }

        interactionEnabled = status;
    }

    protected override void Update()
    {
        if (useOutline)
        {
            UpdateOutline();
        }

        if (interactionEnabled && clickWithGaze)
        {
            timer = GazeTriggerWiring.Dwell(this, timer, isGazedAt, gazeClickTime);
        }
    }

    private void Handle(EventTriggerType type)
    {
        // Up and click need no case, since their handlers here do nothing.
        switch (type)
        {
            case EventTriggerType.PointerEnter:
                GazeOn();
                break;
            case EventTriggerType.PointerExit:
                GazeOff();
                break;
            case EventTriggerType.PointerDown:
                OnPointerDown();
                break;
        }
    }

    private void GazeOn()
    {
        if (useOutline)
        {
            outlineStatus = 1;
            SpawnOutline();
        }

        isGazedAt = true;
    }

    private void GazeOff()
    {
        if (useOutline)
        {
            outlineStatus = 2;
        }

        isGazedAt = false;
    }

    private void SpawnOutline()
    {
        // The gaze can return while the old outline is still shrinking. That one is removed first
        // so the two do not overlap, and the new one grows from zero again.
        if (outlineObject is not null)
        {
            Destroy(outlineObject);
        }

        // The same layer, no offset and unit scale under this object make the outline coincide
        // with the mesh it shares.
        outlineObject = new GameObject(GameObject.Name + "_Outline") { Layer = GameObject.Layer };
        outlineObject.Transform.SetParent(Transform, worldPositionStays: false);
        outlineObject.Transform.SetLocalPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        outlineObject.Transform.LocalScale = System.Numerics.Vector3.One;
        outlineRenderer = outlineObject.AddComponent<MeshRenderer>();
        outlineObject.AddComponent<MeshFilter>().SharedMesh = GetComponent<MeshFilter>()?.SharedMesh;
        outlineRenderer.SharedMaterial = outlineMaterial;
        var material = outlineRenderer.Material;
        material?.SetFloat("_Outline", 0f);
        material?.SetFloat("_zDepthOffset", outlineDepthOffset);
        material?.SetColor("_OutlineColor", outlineColor);
        outlineLerp = 0f;
    }

    private void UpdateOutline()
    {
        if (outlineStatus == 2)
        {
            if (outlineLerp > 0f)
            {
                outlineLerp -= Device.Time.DeltaTime * outlineGrowSpeed;
                ApplyOutline();
            }

            // Tested apart from the step above, so a shrink requested at progress 0 still cleans
            // up and returns to status 0 in the same frame.
            if (outlineLerp <= 0f)
            {
                if (outlineObject is not null)
                {
                    Destroy(outlineObject);
                    outlineObject = null;
                    outlineRenderer = null;
                }

                outlineStatus = 0;
            }
        }
        else if (outlineStatus == 1 && outlineLerp < 1f)
        {
            // With the default speed of 3 and frames of 0.1 s each step is 0.3: progress goes 0.3,
            // 0.6, 0.9, 1.2 and then stops, and shrinking takes the same steps back.
            outlineLerp += Device.Time.DeltaTime * outlineGrowSpeed;
            ApplyOutline();
        }
    }

    private void ApplyOutline()
    {
        // At progress 0.6 and the default width of 0.005 this gives 0.003.
        currentOutlineWidth = Mathf.Lerp(0f, outlineWidth, Mathf.Clamp01(outlineLerp));
        outlineRenderer?.Material?.SetFloat("_Outline", currentOutlineWidth);
    }
}
