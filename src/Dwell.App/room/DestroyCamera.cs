using Dwell.Engine;

namespace Dwell.App.Room;

/// <summary>On a camera that comes with a copied player: it goes unless it is the one tagged "cameraPlayer".</summary>
public sealed class DestroyCamera : Behaviour
{
    public const string CameraPlayerTag = "cameraPlayer";

    protected override void Update()
    {
        if (!GameObject.CompareTag(CameraPlayerTag))
        {
            Destroy(GameObject);
        }
    }
}
