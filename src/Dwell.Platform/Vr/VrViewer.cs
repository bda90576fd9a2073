using System.Numerics;
using Dwell.Engine;

namespace Dwell.Platform.Vr;

/// <summary>
/// The phone viewer of one device: stereo mode and its settings, the back button and the head pose. On the desktop
/// the head turns with the mouse while the cursor is captured, with the arrow keys while it is not, and with the
/// right stick of a gamepad; F5 looks straight ahead again. <see cref="UpdateState"/> reads the frame's input once,
/// at the start of each frame, and behaviours may call it again.
/// </summary>
public sealed class VrViewer
{
    public const float MaxPitch = 89f;

    private readonly Device _device;
    private readonly StereoView _view;
    private int _updatedFrame = -1;
    private float _yaw;
    private float _pitch;

    private VrViewer(Device device)
    {
        _device = device;
        _view = device.GetSystem<StereoView>();

        // A new scene opens looking where it was built to be seen from: a mouse or keys have no body to turn back
        // with, and a head kept turned from the last scene's side menu would face a bare wall.
        device.Scenes.SceneLoaded += _ => Recenter();
    }

    /// <summary>The viewer of <paramref name="device"/>, made on first use.</summary>
    public static VrViewer Of(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var viewer = device.Services.Get<VrViewer>();
        if (viewer is null)
        {
            viewer = new VrViewer(device);
            device.Services.Set(viewer);
            device.GetSystem<ViewerFrame>();
        }

        return viewer;
    }

    /// <summary>The current device's viewer.</summary>
#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
    public static VrViewer Instance => Of(Device.CurrentOrThrow);
#pragma warning restore RS0030

    /// <summary>The stereo view the host draws: these settings live there, so the host reads them without knowing the viewer.</summary>
    public StereoView View => _view;

    /// <summary>Two eyes through the lenses when on; one plain view (the desktop default) when off.</summary>
    public bool VRModeEnabled
    {
        get => _view.Enabled;
        set => _view.Enabled = value;
    }

    public DistortionCorrectionMethod DistortionCorrection
    {
        get => _view.Correction;
        set => _view.Correction = value;
    }

    /// <summary>Eyes drawn straight into the window halves instead of through eye textures (only without correction).</summary>
    public bool DirectRender
    {
        get => _view.DirectRender;
        set => _view.DirectRender = value;
    }

    /// <summary>Size of one eye's texture in pixels; zero means half the window width by its height.</summary>
    public (int Width, int Height) EyeTextureSize
    {
        get => _view.EyeTextureSize;
        set => _view.EyeTextureSize = value;
    }

    /// <summary>Distance between the eyes in metres.</summary>
    public float InterpupillaryDistance
    {
        get => _view.InterpupillaryDistance;
        set => _view.InterpupillaryDistance = value;
    }

    public float MouseDegreesPerPixel { get; set; } = 0.15f;

    public float KeyDegreesPerSecond { get; set; } = 90f;

    public float StickDegreesPerSecond { get; set; } = 120f;

    /// <summary>Whether the mouse turns the head (the host hides and locks the cursor while it does).</summary>
    public bool CursorCaptured
    {
        get => _view.CursorCaptured;
        set => _view.CursorCaptured = value;
    }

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

    public DistortionPreset? Distortion => _view.Distortion;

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
        if (input.GetKeyDown(Key.F5))
        {
            Recenter();
        }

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
    public Vector3 EyeOffset(Eye eye) => _view.EyeOffset(eye);

    private static float DeadZone(float v) => MathF.Abs(v) < 0.19f ? 0f : v;
}

/// <summary>Reads the viewer's input at the start of every frame, so every behaviour sees this frame's head and buttons.</summary>
internal sealed class ViewerFrame : DeviceSystem
{
    public override void FrameStart() => VrViewer.Of(Device).UpdateState();
}
