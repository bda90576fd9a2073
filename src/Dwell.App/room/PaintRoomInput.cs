using Dwell.Engine;
using Dwell.Platform.Input;

namespace Dwell.App.Room;

/// <summary>
/// The paint room's virtual axes from the keyboard: W/S "Forward", D/A "Right", E/Q "Rotation", Space "Jump".
/// A bot sets <see cref="Forward"/> and <see cref="Rotation"/> itself instead.
/// </summary>
public sealed class PaintRoomInput : Behaviour
{
    private readonly VirtualAxis _forward = new("Forward");
    private readonly VirtualAxis _right = new("Right");
    private readonly VirtualAxis _rotation = new("Rotation");
    private readonly VirtualButton _jump = new("Jump");

    /// <summary>When set, these values drive the axes instead of the keys.</summary>
    public float? Forward { get; set; }

    public float? Rotation { get; set; }

    protected override void Awake()
    {
        VirtualInput.RegisterVirtualAxis(_forward);
        VirtualInput.RegisterVirtualAxis(_right);
        VirtualInput.RegisterVirtualAxis(_rotation);
        VirtualInput.RegisterVirtualButton(_jump);
    }

    protected override void OnDestroy()
    {
        VirtualInput.UnRegisterVirtualAxis("Forward");
        VirtualInput.UnRegisterVirtualAxis("Right");
        VirtualInput.UnRegisterVirtualAxis("Rotation");
        VirtualInput.UnRegisterVirtualButton("Jump");
    }

    protected override void Update()
    {
        var input = Device.Input;
        _forward.Update(Forward ?? Axis(input, Key.W, Key.S));
        _right.Update(Axis(input, Key.D, Key.A));
        _rotation.Update(Rotation ?? Axis(input, Key.E, Key.Q));
        if (input.GetKeyDown(Key.Space))
        {
            _jump.Pressed();
        }
        else if (input.GetKeyUp(Key.Space))
        {
            _jump.Released();
        }
    }

    private static float Axis(InputState input, Key plus, Key minus) => (input.GetKey(plus) ? 1f : 0f) - (input.GetKey(minus) ? 1f : 0f);
}
