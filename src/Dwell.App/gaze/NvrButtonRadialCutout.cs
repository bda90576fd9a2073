using Dwell.Engine;

namespace Dwell.App.Gaze;

/// <summary>A button whose cut-out material fills radially while it is looked at, and selects itself when full.</summary>
public class NvrButtonRadialCutout : Behaviour
{
    public const string SelectedMessage = "BUTTON HAS BEEN SELECTED!";

    public float timerDuration = 2f;
    public float lookTimer;

    [NonSerialized]
    public MeshRenderer? myRenderer;

    public bool isLookedAt;

    /// <summary>Called by the object's enter and exit trigger entries.</summary>
    public void SetGazedAt(bool gazedAt) => isLookedAt = gazedAt;

    protected override void Start()
    {
        myRenderer = GetComponent<MeshRenderer>();
        myRenderer?.Material?.SetFloat("_Cutoff", 0f);
    }

    protected override void Update()
    {
        var material = myRenderer?.Material;
        if (!isLookedAt)
        {
            lookTimer = 0f;
            material?.SetFloat("_Cutoff", 0f);
            return;
        }

        lookTimer += Device.Time.DeltaTime;
        material?.SetFloat("_Cutoff", lookTimer / timerDuration);
        if (lookTimer > timerDuration)
        {
            lookTimer = 0f;
            Device.Log.Info(SelectedMessage);
        }
    }
}
