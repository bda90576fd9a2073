using System.Numerics;
using Raylib_cs;

namespace Dwell.Desktop.Rendering;

/// <summary>
/// The one place the left-handed world meets OpenGL. Matrices here are System.Numerics (row vectors); the view
/// matrix carries the single z mirror, so world positions, normals and lights stay left-handed everywhere else.
/// </summary>
internal static class GlMath
{
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World to OpenGL eye space for a camera at <paramref name="cameraToWorld"/> (its forward +z becomes -z).</summary>
    public static Matrix4x4 View(Matrix4x4 cameraToWorld)
    {
        if (!Matrix4x4.Invert(cameraToWorld, out var worldToCamera))
        {
            worldToCamera = Matrix4x4.Identity;
        }

        return worldToCamera * MirrorZ;
    }

    /// <summary>An OpenGL perspective (depth -1 to 1) for row vectors.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>Multiplies the current rlgl matrix by <paramref name="m"/>: its memory is already OpenGL's column order.</summary>
    public static unsafe void Mult(Matrix4x4 m) => Rlgl.MultMatrixf(&m.M11);

    /// <summary>raylib's own matrix struct holds the transpose of a System.Numerics matrix.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>Starts drawing in 3D with the given view and projection (what BeginMode3D does, without its camera).</summary>
    public static void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Mult(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Mult(view);
        Rlgl.EnableDepthTest();
    }

    public static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.EnableDepthMask();
    }

    public static Raylib_cs.Color ToRaylib(Engine.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
