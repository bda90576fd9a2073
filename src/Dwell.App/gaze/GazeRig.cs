using System.Numerics;
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Vr;

namespace Dwell.App.Gaze;

/// <summary>
/// The VR camera rig every gaze scene starts from: NvrMain / Head / MainCamera with the head pose, the reticle
/// pointer under the camera and the dwell click on it, and an event system driven by the VR input module.
/// </summary>
public static class GazeRig
{
    public sealed record Parts(GameObject Root, Transform Head, Camera Camera, NvrReticlePointer Reticle, GazeClick? GazeClick, EventSystem EventSystem);

    public static Parts Create(Vector3 position, float yaw = 0f, bool withGazeClick = true)
    {
        var root = new GameObject("NvrMain");
        root.Transform.SetPositionAndRotation(position, Quat.Euler(0, yaw, 0));
        var head = new GameObject("Head");
        head.Transform.SetParent(root.Transform, worldPositionStays: false);
        var cameraObject = new GameObject("MainCamera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.SetParent(head.Transform, worldPositionStays: false);
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<VrHead>();
        var reticle = NvrReticlePointer.Create(cameraObject.Transform);

        GazeClick? gazeClick = null;
        if (withGazeClick)
        {
            var ring = new GameObject("GazeClick");
            var renderer = ring.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = new Material(ShaderNames.ReticleRingCopy) { Name = "GazeClickRing", RenderQueue = ShaderNames.TransparentQueue + 600 };
            renderer.SortingLayerName = MeshRenderer.ReticleSortingLayer;
            renderer.SortingOrder = 1;
            ring.AddComponent<MeshFilter>();
            gazeClick = ring.AddComponent<GazeClick>();
        }

        var eventSystemObject = new GameObject("EventSystem") { Layer = GameObject.UILayer };
        var eventSystem = eventSystemObject.AddComponent<EventSystem>();
        eventSystemObject.AddComponent<NvrPointerInputModule>();
        return new Parts(root, head.Transform, camera, reticle, gazeClick, eventSystem);
    }
}
