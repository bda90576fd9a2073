using LiteNetLib;

namespace Dwell.Platform.Nearby.Lan;

/// <summary>
/// LiteNetLib logs through one library-wide hook and writes to standard output without it, which would mix
/// with the output of the command-line tools. Its warnings and errors go to standard error instead; the nearby
/// service reports its own failures in the device log.
/// </summary>
internal sealed class LiteNetLogBridge : INetLogger
{
    public static readonly LiteNetLogBridge Instance = new();

    public static void Install()
    {
        if (NetDebug.Logger is not LiteNetLogBridge)
        {
            NetDebug.Logger = Instance;
        }
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (level is NetLogLevel.Warning or NetLogLevel.Error)
        {
            Console.Error.WriteLine("LiteNetLib " + level + ": " + string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args));
        }
    }
}
