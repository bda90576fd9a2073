namespace Dwell.Platform.Server;

/// <summary>LiteNetLib settings client and server share.</summary>
internal static class NetworkTuning
{
    /// <summary>Large enough that an unreliable message of the full 1 KiB limit plus its header fits one packet.</summary>
    public const int Mtu = 1200;
}
