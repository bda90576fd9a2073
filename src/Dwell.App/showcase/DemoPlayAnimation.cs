using Dwell.Engine;

namespace Dwell.App.Showcase;

/// <summary>Opens and closes a door through its animator's "DoorOpen" flag.</summary>
public sealed class DemoPlayAnimation : Behaviour
{
    public Animator? myAnim;
    public bool doorOpen;

    public void OpenCloseDoor()
    {
        doorOpen = !doorOpen;
        myAnim?.SetBool("DoorOpen", doorOpen);
    }

    protected override void Awake() => myAnim ??= GetComponent<Animator>();
}
