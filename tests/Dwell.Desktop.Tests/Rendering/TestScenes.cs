/*
 * Builds small scenes on a device of their own and turns the picture read back from the window
 * into numbers a test can assert on. The order is NewDevice for the head camera, Solid for the
 * things to look at, then Render, whose pixels go to Find with a colour test such as IsRed.
 * Objects are made while the device is entered, since their constructors take no device.
 */
using System.Numerics;
using Dwell.Desktop.Hosting;
using Dwell.Engine;

namespace Dwell.Desktop.Tests.Rendering;

/// <summary>Small scenes for pixel checks: a head at the origin looking along +z over a plain background.</summary>
internal static class TestScenes
{
    public static readonly Color Background = new(0f, 0f, 0.5f);

    public static Device NewDevice()
    {
        var device = new Device(new DeviceOptions { Name = "pixels" });
        using (device.Enter())
        {
            var head = new GameObject("Head") { Tag = Camera.MainCameraTag };
            var cam = head.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Background;
            cam.FieldOfView = 60f;
        }

        return device;
    }

    public static Transform Head(Device device)
    {
        using (device.Enter())
        {
            return Camera.MainOf(device)!.Transform;
        }
    }

    public static GameObject Solid(Device device, Mesh mesh, Color color, Vector3 position, Vector3 scale, string shader = ShaderNames.Unlit, int queue = 2000)
    {
        using (device.Enter())
        {
            var go = new GameObject("solid");
            go.Transform.Position = position;
            go.Transform.LocalScale = scale;
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader) { Color = color, RenderQueue = queue };
            return go;
        }
    }

    /// <summary>Runs two frames (the first uploads) and returns the second picture.</summary>
    public static ScreenPixels Render(WindowFixture window, Device device)
    {
        window.Host.Attach(device);
        window.Host.RunFrameAndRead(device, 1f / 60f);
        return window.Host.RunFrameAndRead(device, 1f / 60f);
    }

    /// <summary>
    /// Gives the width that fills the given angle at distance 1, as twice the tangent of half the
    /// angle: 60 degrees gives 2 * tan(30°), about 1.155. Multiply by the distance for things
    /// farther off.
    /// </summary>
    public static float Chord(float degrees) => 2f * MathF.Tan(degrees * MathF.PI / 360f);

    /// <summary>Pixels matching <paramref name="test"/>: their count and mean position (x right, y down).</summary>
    public static (int Count, float X, float Y) Find(ScreenPixels p, Func<(byte R, byte G, byte B, byte A), bool> test, int x0 = 0, int x1 = int.MaxValue)
    {
        var (n, sx, sy) = (0, 0f, 0f);
        for (var y = 0; y < p.Height; y++)
        {
            // The column range is clamped to the picture and x1 is exclusive, so the defaults
            // search the full width.
            for (var x = Math.Max(0, x0); x < Math.Min(p.Width, x1); x++)
            {
                if (test(p[x, y]))
                {
                    n++;
                    sx += x;
                    sy += y;
                }
            }
        }

        // With no match the position is NaN, not zero, so it can't pass for a find in the top left
        // corner.
        return n == 0 ? (0, float.NaN, float.NaN) : (n, sx / n, sy / n);
    }

    public static bool IsRed((byte R, byte G, byte B, byte A) c) => c.R > 180 && c.G < 80 && c.B < 80;

    public static bool IsWhite((byte R, byte G, byte B, byte A) c) => c.R > 180 && c.G > 180 && c.B > 180;
}
