namespace Dwell.Engine.UI;

/// <summary>Logs a failure inside UI code on the device it belongs to, named by the operation.</summary>
internal static class UiLog
{
    public static void Error(EngineObject? owner, string operation, Exception ex)
    {
        // A listener without an owner (a plain delegate) fails on the device whose frame invoked it.
#pragma warning disable RS0030 // the device being stepped
        var device = owner?.Device ?? Device.Current;
#pragma warning restore RS0030
        if (device is null)
        {
            // Outside any frame there is no device log: the failure still goes somewhere a developer sees it.
            Console.Error.WriteLine($"Error in {operation} ()\n{ex}");
            return;
        }

        device.Log.Error($"Error in {operation} ()\n{ex}");
    }

    public static void Error(Device device, string operation, string description) =>
        device.Log.Error($"Error in {operation} ()\n{description}");
}
