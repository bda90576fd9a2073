namespace Dwell.Engine;

/// <summary>
/// A class-wide field whose value lives in the current device, so that two devices in one process never share it:
/// the lookup for the system's own class-wide state (engine systems are <see cref="Device.GetSystem{T}"/>, outside
/// services <see cref="Device.Services"/>). Declare it as a static readonly field and read <see cref="Value"/> while a
/// device is current.
/// </summary>
public sealed class DeviceLocal<T>
{
    private readonly Func<T>? _initial;

    public DeviceLocal(Func<T>? initial = null) => _initial = initial;

    public T Value
    {
#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
        get => Get(Device.CurrentOrThrow);
        set => Set(Device.CurrentOrThrow, value);
#pragma warning restore RS0030
    }

    public T Get(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (device.Locals.TryGetValue(this, out var boxed))
        {
            return (T)boxed!;
        }

        var initial = _initial is null ? default! : _initial();
        device.Locals[this] = initial;
        return initial;
    }

    public void Set(Device device, T value)
    {
        ArgumentNullException.ThrowIfNull(device);
        device.Locals[this] = value;
    }
}
