namespace Dwell.Platform.Nearby;

/// <summary>Sizes that every nearby implementation enforces.</summary>
public static class NearbyLimits
{
    /// <summary>Largest request, acceptance or message payload: 1 MiB.</summary>
    public const int MaxPayloadBytes = 1024 * 1024;

    /// <summary>Longest room, player or endpoint name, in characters.</summary>
    public const int MaxNameLength = 128;

    /// <summary>The sentence logged when a payload is refused for its size.</summary>
    internal static string TooLarge(int length) =>
        $"payload of {length} bytes is larger than the limit of {MaxPayloadBytes} bytes; not sent";
}
