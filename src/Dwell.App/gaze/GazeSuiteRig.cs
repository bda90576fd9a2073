using System.Numerics;
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Vr;

namespace Dwell.App.Gaze;

/// <summary>Which reticle a gaze scene shows.</summary>
public enum GazeReticle
{
    Ring,
    Dot,
    None,
}

/// <summary>
/// The viewer rig of the gaze scenes: NvrMain / Head / MainCamera with the head pose, a physics raycaster on the
/// camera so 3D objects take the gaze, a reticle, and an event system driven by the gaze input module.
/// </summary>
public static class GazeSuiteRig
{
    public sealed record Parts(GameObject Root, Transform Head, Camera Camera, NvrGazePointer? Reticle, EventSystem EventSystem, BaseInputModule Module);

    /// <param name="headHeight">How far above the root the head sits (a root at the feet for bodies that walk).</param>
    public static Parts Create(Vector3 position, float yaw = 0f, GazeReticle reticle = GazeReticle.Ring, bool simpleModule = false, float headHeight = 0f)
    {
        var root = new GameObject("NvrMain");
        root.Transform.SetPositionAndRotation(position, Quat.Euler(0, yaw, 0));
        var head = new GameObject("Head");
        head.Transform.SetParent(root.Transform, worldPositionStays: false);
        head.Transform.LocalPosition = new Vector3(0f, headHeight, 0f);
        var cameraObject = new GameObject("MainCamera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.SetParent(head.Transform, worldPositionStays: false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.NearClipPlane = 0.05f;
        cameraObject.AddComponent<VrHead>();
        cameraObject.AddComponent<PhysicsRaycaster>();
        NvrGazePointer? pointer = reticle switch
        {
            GazeReticle.Ring => NvrReticleRing.Create(cameraObject.Transform),
            GazeReticle.Dot => NvrReticleDot.Create(cameraObject.Transform),
            _ => null,
        };

        var eventSystemObject = new GameObject("EventSystem") { Layer = GameObject.UILayer };
        var eventSystem = eventSystemObject.AddComponent<EventSystem>();
        BaseInputModule module = simpleModule
            ? eventSystemObject.AddComponent<NvrSimpleGazeInputModule>()
            : eventSystemObject.AddComponent<NvrGazeInputModule>();
        return new Parts(root, head.Transform, camera, pointer, eventSystem, module);
    }
}
