using System.Numerics;
using Dwell.Engine;

namespace Dwell.Platform.Vr;

/// <summary>
/// The phone viewer of one device: stereo mode and its settings, the back button and the head pose. On the desktop
/// the head turns with the mouse while the cursor is captured, with the arrow keys while it is not, and with the
/// right stick of a gamepad. <see cref="UpdateState"/> reads the frame's input once; the host calls it before each
/// step and behaviours may call it again.
/// </summary>
public sealed class VrViewer
{
    public const float MaxPitch = 89f;

    private readonly Device _device;
    private int _updatedFrame = -1;
    private float _yaw;
    private float _pitch;

    private VrViewer(Device device) => _device = device;

    /// <summary>The viewer of <paramref name="device"/>, made on first use.</summary>
    public static VrViewer Of(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var viewer = device.Services.Get<VrViewer>();
        if (viewer is null)
        {
            viewer = new VrViewer(device);
            device.Services.Set(viewer);
        }

        return viewer;
    }

    /// <summary>The current device's viewer.</summary>
    public static VrViewer Instance => Of(Device.CurrentOrThrow);

    /// <summary>Two eyes through the lenses when on; one plain view (the desktop default) when off.</summary>
    public bool VRModeEnabled { get; set; }

    public DistortionCorrectionMethod DistortionCorrection { get; set; } = DistortionCorrectionMethod.Engine;

    /// <summary>Eyes drawn straight into the window halves instead of through eye textures (only without correction).</summary>
    public bool DirectRender { get; set; }

    /// <summary>Size of one eye's texture in pixels; zero means half the window width by its height.</summary>
    public (int Width, int Height) EyeTextureSize { get; set; }

    /// <summary>Distance between the eyes in metres.</summary>
    public float InterpupillaryDistance { get; set; } = 0.064f;

    public float MouseDegreesPerPixel { get; set; } = 0.15f;

    public float KeyDegreesPerSecond { get; set; } = 90f;

    public float StickDegreesPerSecond { get; set; } = 120f;

    /// <summary>Whether the mouse turns the head (the host hides and locks the cursor while it does).</summary>
    public bool CursorCaptured { get; set; }

    /// <summary>The viewer's back button (Escape, or the gamepad's back) went down this frame.</summary>
    public bool BackButtonPressed { get; private set; }

    /// <summary>The viewer's trigger ("Fire1") went down this frame.</summary>
    public bool Triggered { get; private set; }

    public float Yaw => _yaw;

    public float Pitch => _pitch;

    /// <summary>Head orientation: yaw about y, then pitch about x (positive looks down).</summary>
    public Quaternion HeadRotation => Quat.Euler(_pitch, _yaw, 0f);

    /// <summary>The head's position relative to its rig; the desktop has no positional tracking.</summary>
    public Vector3 HeadPosition => Vector3.Zero;

    public DistortionPreset? Distortion => VRModeEnabled ? DistortionPreset.For(DistortionCorrection) : null;

    /// <summary>Reads this frame's input once: back button, trigger and head turning.</summary>
    public void UpdateState()
    {
        var input = _device.Input;
        if (_updatedFrame == input.FrameIndex)
        {
            return;
        }

        _updatedFrame = input.FrameIndex;
        BackButtonPressed = input.GetKeyDown(Key.Escape) || input.GetJoystickButtonDown((int)GamepadButton.Back);
        Triggered = input.GetButtonDown("Fire1");
        var dt = _device.Time.UnscaledDeltaTime;
        if (dt <= 0f)
        {
            dt = 1f / 60f;
        }

        var yaw = 0f;
        var pitch = 0f;
        if (CursorCaptured)
        {
            yaw += input.MouseDelta.X * MouseDegreesPerPixel;
            pitch -= input.MouseDelta.Y * MouseDegreesPerPixel;
        }
        else
        {
            var keyYaw = (input.GetKey(Key.RightArrow) ? 1f : 0f) - (input.GetKey(Key.LeftArrow) ? 1f : 0f);
            var keyPitch = (input.GetKey(Key.DownArrow) ? 1f : 0f) - (input.GetKey(Key.UpArrow) ? 1f : 0f);
            yaw += keyYaw * KeyDegreesPerSecond * dt;
            pitch += keyPitch * KeyDegreesPerSecond * dt;
        }

        yaw += DeadZone(input.GetGamepadAxis(GamepadAxis.RightX)) * StickDegreesPerSecond * dt;
        pitch -= DeadZone(input.GetGamepadAxis(GamepadAxis.RightY)) * StickDegreesPerSecond * dt;
        Turn(yaw, pitch);
    }

    /// <summary>Turns the head by the given degrees (yaw right, pitch down), pitch kept within ±89°.</summary>
    public void Turn(float yawDegrees, float pitchDegrees)
    {
        _yaw = Mathf.Repeat(_yaw + yawDegrees, 360f);
        _pitch = Math.Clamp(_pitch + pitchDegrees, -MaxPitch, MaxPitch);
    }

    /// <summary>Looks straight ahead again.</summary>
    public void Recenter()
    {
        _yaw = 0f;
        _pitch = 0f;
    }

    /// <summary>Offset of an eye from the head centre in head space: half the eye distance left or right.</summary>
    public Vector3 EyeOffset(Eye eye) => new(eye == Eye.Left ? -InterpupillaryDistance / 2f : InterpupillaryDistance / 2f, 0f, 0f);

    private static float DeadZone(float v) => MathF.Abs(v) < 0.19f ? 0f : v;
}

public enum Eye
{
    Left,
    Right,
}
