using Dwell.Engine;

namespace Dwell.Platform.Vr;

/// <summary>Holds the one pointer the VR input module talks to, per device.</summary>
public static class NvrPointerManager
{
    private static readonly DeviceLocal<NvrBasePointer?> Registered = new();

    /// <summary>The registered pointer of the current device.</summary>
    public static NvrBasePointer? Pointer
    {
        get => Registered.Value;
        set => Registered.Value = value;
    }

    public static NvrBasePointer? Of(Device device) => Registered.Get(device);
}
