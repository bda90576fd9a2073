/*
 * Lets on-screen controls feed axes and buttons that game code reads by name. Controls write
 * through the Set methods or through a registered VirtualAxis or VirtualButton, and the Get
 * methods look the name up at each call, so registering or removing a name switches its source at
 * once. The registry is held per device, so several devices in one process do not share controls.
 * Button edges are not events but frame numbers compared with the current frame, so nothing has to
 * reset them.
 */
using Dwell.Engine;

namespace Dwell.Platform.Input;

/// <summary>
/// Virtual axes and buttons that on-screen controls drive. A name registered here is read from its virtual
/// control; any other name falls back to the device's own input. Registrations belong to the current device.
/// </summary>
public static class VirtualInput
{
    private static readonly DeviceLocal<Registry> Registries = new(static () => new Registry());

    private static Registry R => Registries.Value;

    public static void RegisterVirtualAxis(VirtualAxis axis)
    {
        ArgumentNullException.ThrowIfNull(axis);
        // TryAdd leaves the first registration in place when the name is taken. The Set methods
        // also register names, so a control that registers after such a call is refused too.
        if (!R.Axes.TryAdd(axis.Name, axis))
        {
            throw new InvalidOperationException($"There is already a virtual axis named {axis.Name} registered.");
        }
    }

    public static void RegisterVirtualButton(VirtualButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (!R.Buttons.TryAdd(button.Name, button))
        {
            throw new InvalidOperationException($"There is already a virtual button named {button.Name} registered.");
        }
    }

    /// <summary>
    /// Removing an unknown name does nothing. Later reads of the name go to the device's input,
    /// until a Set call creates a fresh control for it.
    /// </summary>
    public static void UnRegisterVirtualAxis(string name) => R.Axes.Remove(name);

    public static void UnRegisterVirtualButton(string name) => R.Buttons.Remove(name);

    public static bool AxisExists(string name) => R.Axes.ContainsKey(name);

    public static bool ButtonExists(string name) => R.Buttons.ContainsKey(name);

    /// <summary>
    /// Gives null for an unknown name and, unlike the Set methods, does not register it.
    /// </summary>
    public static VirtualAxis? VirtualAxisReference(string name) => R.Axes.GetValueOrDefault(name);

    public static float GetAxis(string name) => R.Axes.TryGetValue(name, out var a) ? a.GetValue : Engine.Input.GetAxis(name);

    public static float GetAxisRaw(string name) => R.Axes.TryGetValue(name, out var a) ? a.GetValueRaw : Engine.Input.GetAxisRaw(name);

    public static bool GetButton(string name) => R.Buttons.TryGetValue(name, out var b) ? b.GetButton : Engine.Input.GetButton(name);

    public static bool GetButtonDown(string name) => R.Buttons.TryGetValue(name, out var b) ? b.GetButtonDown : Engine.Input.GetButtonDown(name);

    public static bool GetButtonUp(string name) => R.Buttons.TryGetValue(name, out var b) ? b.GetButtonUp : Engine.Input.GetButtonUp(name);

    /// <summary>Sets a virtual axis, registering it first when needed.</summary>
    public static void SetAxis(string name, float value) => Axis(name).Update(value);

    public static void SetAxisZero(string name) => Axis(name).Update(0f);

    public static void SetButtonDown(string name) => Button(name).Pressed();

    public static void SetButtonUp(string name) => Button(name).Released();

    /// <summary>
    /// Finds or creates the axis, so a control can write without registering first. From then on
    /// the name hides the device's own axis, even while its value is 0.
    /// </summary>
    private static VirtualAxis Axis(string name)
    {
        if (!R.Axes.TryGetValue(name, out var a))
        {
            a = new VirtualAxis(name);
            R.Axes[name] = a;
        }

        return a;
    }

    private static VirtualButton Button(string name)
    {
        if (!R.Buttons.TryGetValue(name, out var b))
        {
            b = new VirtualButton(name);
            R.Buttons[name] = b;
        }

        return b;
    }

    private sealed class Registry
    {
        public Dictionary<string, VirtualAxis> Axes { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, VirtualButton> Buttons { get; } = new(StringComparer.Ordinal);
    }
}

/// <summary>An axis an on-screen control sets.</summary>
public sealed class VirtualAxis(string name)
{
    private float _value;

    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    public float GetValue => _value;

    /// <summary>-1, 0 or 1 by the sign of the value.</summary>
    public float GetValueRaw => _value > 0f ? 1f : _value < 0f ? -1f : 0f;

    /// <summary>
    /// Values outside the range are cut, so 1.7 becomes 1, while NaN and both infinities become 0
    /// and not a full deflection.
    /// </summary>
    public void Update(float value) => _value = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
}

/// <summary>A button an on-screen control presses; its down and up edges last the frame they happen in.</summary>
public sealed class VirtualButton(string name)
{
    /// <summary>
    /// The frames of the last press and release; -1 stands for none yet and matches no frame
    /// counted from 0.
    /// </summary>
    private int _downFrame = -1;
    private int _upFrame = -1;

    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    public bool GetButton { get; private set; }

    /// <summary>
    /// The button must still be held, so a press and release within one frame reads as up only.
    /// </summary>
    public bool GetButtonDown => GetButton && _downFrame == Frame;

    public bool GetButtonUp => !GetButton && _upFrame == Frame;

    public void Pressed()
    {
        // Only a change of state stamps the frame: a control that calls this every frame while
        // held gives one down edge, not one per frame.
        if (!GetButton)
        {
            GetButton = true;
            _downFrame = Frame;
        }
    }

    public void Released()
    {
        if (GetButton)
        {
            GetButton = false;
            _upFrame = Frame;
        }
    }

    private static int Frame => Time.FrameCount;
}
