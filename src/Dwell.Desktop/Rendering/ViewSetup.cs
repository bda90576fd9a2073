using System.Numerics;
using Dwell.Engine;

namespace Dwell.Desktop.Rendering;

/// <summary>One view to draw: where the eye is, its lens and its target's aspect.</summary>
internal readonly record struct ViewSetup(Matrix4x4 EyeToWorld, float FieldOfView, float Near, float Far, float Aspect, Engine.Color Background, CameraClearFlags Clear)
{
    public Vector3 Position => EyeToWorld.Translation;

    /// <summary>The view of <paramref name="camera"/> (or a default head at the origin), moved by <paramref name="eyeOffset"/> in head space.</summary>
    public static ViewSetup For(Camera? camera, Vector3 eyeOffset, float aspect)
    {
        var head = camera is null || camera.IsDestroyed ? Matrix4x4.Identity : WithoutScale(camera.Transform);
        var eye = Matrix4x4.CreateTranslation(eyeOffset) * head;
        return camera is null || camera.IsDestroyed
            ? new ViewSetup(eye, 60f, 0.1f, 1000f, aspect, new Engine.Color(0.19f, 0.30f, 0.47f), CameraClearFlags.Skybox)
            : new ViewSetup(eye, camera.FieldOfView, MathF.Max(0.001f, camera.NearClipPlane), MathF.Max(camera.NearClipPlane + 0.01f, camera.FarClipPlane), aspect, camera.BackgroundColor, camera.ClearFlags);
    }

    private static Matrix4x4 WithoutScale(Transform t) => Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
}

/// <summary>Counts of the last frame, for the overlay and tests.</summary>
public sealed class RenderStats
{
    public int MeshesDrawn { get; internal set; }

    public int TextsDrawn { get; internal set; }

    public int Views { get; internal set; }

    public int GpuMeshes { get; internal set; }

    /// <summary>Passes so far that drew the still casters into the kept shadow map.</summary>
    public int ShadowMapRenders { get; internal set; }

    /// <summary>Casters of the last frame drawn over a copy of the kept map because they are moving.</summary>
    public int MovingShadowCasters { get; internal set; }

    internal void Reset()
    {
        MeshesDrawn = 0;
        TextsDrawn = 0;
        Views = 0;
        MovingShadowCasters = 0;
    }
}
