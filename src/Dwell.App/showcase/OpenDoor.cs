using Dwell.Engine;

namespace Dwell.App.Showcase;

/// <summary>Opens a door once, the first time anything enters its trigger.</summary>
public sealed class OpenDoor : Behaviour
{
    public GameObject? doorObject;
    public bool openedDoor;

    protected override void Start() => openedDoor = true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!openedDoor)
        {
            return;
        }

        doorObject?.GetComponent<Animation>()?.Play();
        openedDoor = false;
        Device.Log.Info("open");
    }
}
