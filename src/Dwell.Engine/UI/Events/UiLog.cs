namespace Dwell.Engine.UI;

/// <summary>Logs a failure inside UI code on the device it belongs to, named by the operation.</summary>
internal static class UiLog
{
    public static void Error(EngineObject? owner, string operation, Exception ex)
    {
        var device = owner?.Device ?? Device.Current;
        if (device is null)
        {
            return;
        }

        device.Log.Error($"Error in {operation} ()\n{ex}");
    }

    public static void Error(Device device, string operation, string description) =>
        device.Log.Error($"Error in {operation} ()\n{description}");
}
