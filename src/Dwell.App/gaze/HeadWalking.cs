using Dwell.Engine;

namespace Dwell.App.Gaze;

/// <summary>What the head-driven walking behaviours share: the body's controller, the head and its pitch.</summary>
internal static class HeadWalking
{
    /// <summary>The controller on the body, or null with the reason logged (the behaviour then does nothing).</summary>
    public static CharacterController? Controller(Behaviour owner)
    {
        var cc = owner.GetComponent<CharacterController>();
        if (cc is null)
        {
            owner.Device.Log.Error($"Error in Start ()\n{owner.GetType().Name} on {owner.Name} needs a CharacterController on the same object");
        }

        return cc;
    }

    /// <summary>The main camera's transform, or null with the reason logged.</summary>
    public static Transform? Head(Behaviour owner)
    {
        var camera = Camera.MainOf(owner.Device);
        if (camera is null)
        {
            owner.Device.Log.Error($"Error in Start ()\n{owner.GetType().Name} on {owner.Name} found no main camera");
        }

        return camera?.Transform;
    }

    /// <summary>The head's rotation about its x axis as reported, 0 to 360: 30 is 30° down, 330 is 30° up.</summary>
    public static float Pitch(Transform head) => head.EulerAngles.X;

    public static bool Fire1Pressed(Behaviour owner) => owner.Device.Input.GetButtonDown("Fire1");
}
