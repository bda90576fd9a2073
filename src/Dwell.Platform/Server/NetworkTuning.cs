using LiteNetLib;

namespace Dwell.Platform.Server;

/// <summary>LiteNetLib settings client and server share.</summary>
internal static class NetworkTuning
{
    /// <summary>Large enough that an unreliable message of the full 1 KiB limit plus its header fits one packet.</summary>
    public const int Mtu = 1200;
}

/// <summary>
/// Routes LiteNetLib's own diagnostics away from standard output: errors still reach standard error, the
/// chatter is dropped. The library keeps one logger for the process, so it is set once.
/// </summary>
internal static class LiteNetLogging
{
    private static int s_installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref s_installed, 1) == 0)
        {
            NetDebug.Logger = new ErrorsOnly();
        }
    }

    private sealed class ErrorsOnly : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            if (level == NetLogLevel.Error)
            {
                Console.Error.WriteLine("litenetlib: " + (args.Length > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args) : str));
            }
        }
    }
}
