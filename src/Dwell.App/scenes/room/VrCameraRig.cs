using Dwell.App.Gaze;
using Dwell.App.Room;
using Dwell.Engine;
using Dwell.Platform.Vr;

namespace Dwell.App.Scenes.Room;

/// <summary>
/// The camera rig a shared room creates for its player, as a template under "Prefabs/vrcamera": ViewerMain /
/// Head (the shared room's head, tagged "PlayerHead") / MainCamera with the reticle and the dwell click.
/// </summary>
public static class VrCameraRig
{
    public static void Register(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        device.Resources.Register(OrvelNetworkManager.VrCameraPath, CreateTemplate());
    }

    public static GameObject CreateTemplate()
    {
        var root = GameObject.CreateTemplate("vrcamera");
        root.Tag = AvatarTags.ViewerMain;
        var parts = GazeRig.Create(System.Numerics.Vector3.Zero);
        parts.Root.Transform.SetParent(root.Transform, worldPositionStays: false);
        parts.Head.GameObject.Tag = AvatarTags.PlayerHead;
        parts.Head.GameObject.AddComponent<NvrHeadOrvel>();

        // The head behaviour on the head object turns the camera; the camera's own one would undo the body yaw.
        if (parts.Camera.GetComponent<VrHead>() is { } cameraHead)
        {
            cameraHead.Enabled = false;
        }

        parts.Camera.NearClipPlane = 0.05f;
        if (parts.GazeClick is not null)
        {
            parts.GazeClick.Transform.SetParent(root.Transform, worldPositionStays: false);
        }

        parts.EventSystem.Transform.SetParent(root.Transform, worldPositionStays: false);
        return root;
    }
}
